namespace Quorrin;

/// <summary>What a runner look wears on top.</summary>
public enum HatKind { None, Cap, Crown, Antenna }

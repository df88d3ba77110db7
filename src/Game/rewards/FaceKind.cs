namespace Quorrin;

/// <summary>How a runner look's eyes are drawn.</summary>
public enum FaceKind { Round, Wide, Sleepy, Shades }

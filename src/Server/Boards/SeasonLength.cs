namespace Quorrin.Server.Boards;

/// <summary>How often a board starts again empty; its past seasons stay readable.</summary>
public enum SeasonLength { None, Weekly, Monthly }

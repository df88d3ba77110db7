namespace Talvoro.Platform.Ui;

/// <summary>What a scroll list does at its ends.</summary>
public enum ScrollMovement
{
    /// <summary>Stops at the ends.</summary>
    Clamped = 0,
    /// <summary>Can be pulled past an end and springs back on release.</summary>
    Elastic = 1,
}

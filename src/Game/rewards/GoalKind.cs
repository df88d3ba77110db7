namespace Quorrin;

/// <summary>What a daily goal counts.</summary>
public enum GoalKind
{
    /// <summary>Gems taken over the day's runs.</summary>
    Gems,
    /// <summary>Levels finished over the day.</summary>
    Levels,
    /// <summary>Runs started over the day.</summary>
    Runs,
    /// <summary>Metres run over the day.</summary>
    Distance,
    /// <summary>Metres reached in one endless run.</summary>
    Endless,
    /// <summary>A level finished with every one of its gems.</summary>
    AllGems,
    /// <summary>A level finished without a single jump.</summary>
    NoJump,
}

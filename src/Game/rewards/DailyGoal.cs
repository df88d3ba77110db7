namespace Quorrin;

/// <summary>One of the day's goals: what it counts and how much of it.</summary>
public sealed record DailyGoal(GoalKind Kind, int Target)
{
    /// <summary>The goal's id in the progress record ("gems_6").</summary>
    public string Id => Kind.ToString().ToLowerInvariant() + "_" + Target;

    /// <summary>The text key of its line ("text.goal.gems": "Take {0} gems").</summary>
    public string TextKey => "text.goal." + Kind.ToString().ToLowerInvariant();
}

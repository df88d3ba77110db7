namespace Talvoro.Platform;

/// <summary>One event parameter as the analytics SDK takes it: a number or a text.</summary>
public readonly record struct AnalyticsParameter(string Name, double? Number, string? Text)
{
    public static AnalyticsParameter Of(string name, double value) => new(name, value, null);
    public static AnalyticsParameter Of(string name, string value) => new(name, null, value);
}

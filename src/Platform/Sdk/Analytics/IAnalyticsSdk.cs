namespace Talvoro.Platform;

/// <summary>The analytics SDK: events with number or text parameters, the user id and properties, collection on/off.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and if it can, repairs) what the SDK needs; answers on any thread.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> callback);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null);
    void SetUserId(string userId);
    void SetUserProperty(string name, string? value);
    void SetCollectionEnabled(bool enabled);

    /// <summary>The SDK's own names for the screen-view event and its parameters.</summary>
    string ScreenViewEvent { get; }
    string ScreenClassParameter { get; }
    string ScreenNameParameter { get; }
    /// <summary>The SDK's own names for the purchase event and its parameters.</summary>
    string PurchaseEvent { get; }
    string ValueParameter { get; }
    string ContentTypeParameter { get; }
    string ContentParameter { get; }
    string CurrencyParameter { get; }
}

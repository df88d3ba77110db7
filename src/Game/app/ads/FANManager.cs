using Talvoro.Consent;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Forwards the player's advertising consent to the second ad network's SDK as its data processing options.</summary>
public sealed class FANManager : IConsentRequirable
{
    public const string LimitedDataUse = "LDU";

    private static FANManager? instance;
    private static bool registered;

    public static FANManager Instance => instance ??= new FANManager();

    /// <summary>
    /// Where the options go: the second network's SDK through the native bridge. The desktop has no such SDK and
    /// keeps the last options only (<see cref="LastOptions"/>).
    /// </summary>
    public static Action<IReadOnlyList<string>, int?, int?>? DataProcessingOptionsSink { get; set; }

    /// <summary>The options last set, with the country and state codes when given.</summary>
    public static (IReadOnlyList<string> options, int? country, int? state)? LastOptions { get; private set; }

    /// <summary>The start-up hook: run once when the app loads, before the first scene.</summary>
    public static void RegisterAtStartup()
    {
        if (registered) return;
        registered = true;
        ConsentManager.Instance.RegisterConsent(Instance);
    }

    /// <summary>Forgets the instance and the options (a new run of the app, in tests).</summary>
    internal static void ResetInstance()
    {
        instance = null;
        registered = false;
        LastOptions = null;
        DataProcessingOptionsSink = null;
    }

    public void UpdateConsent()
    {
        var status = ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising);
        Log.Info("FANManager - UpdateConsent() - adsConsentStatus={0}", status);
        switch (status)
        {
            case ConsentStatus.Granted:
                SetDataProcessingOptions(new List<string>());
                break;
            case ConsentStatus.Revoked:
                SetDataProcessingOptions(new List<string> { LimitedDataUse }, 0, 0);
                break;
        }
    }

    public void HandleDataDeletion() { }

    public static void SetDataProcessingOptions(List<string> options) => Send(options, null, null);

    public static void SetDataProcessingOptions(List<string> options, int country, int state) => Send(options, country, state);

    private static void Send(List<string> options, int? country, int? state)
    {
        var copy = (options ?? new List<string>()).ToArray();
        LastOptions = (copy, country, state);
        try { DataProcessingOptionsSink?.Invoke(copy, country, state); }
        catch (Exception e) { Log.Error("FANManager - SetDataProcessingOptions() failed: " + e.Message, e); }
    }
}

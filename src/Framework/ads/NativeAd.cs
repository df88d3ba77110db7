/*
 * Carries the content of one native ad and reports its display, confirmation and click. The view
 * calls Display, then Confirm after ConfirmDelay, and Click when its button is pressed. Confirm
 * and Click run their actions and tracking calls over copies of the lists, so an action may change
 * a list while it is being worked through.
 */
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Ads;

/// <summary>A native ad: texts, images and tracking addresses that the game draws itself.</summary>
public class NativeAd : IDisposable
{
    public NativeAd(IAdUnit? unit)
    {
        AdUnit = unit;
    }

    /// <summary>
    /// Seconds of real time that the view waits between Display and Confirm.
    /// </summary>
    public float ConfirmDelay { get; set; }
    public List<string> ConfirmClickUrls { get; set; } = new();
    public string? ClickUrl { get; set; }
    public List<Action<NativeAd>> ClickActions { get; set; } = new();
    public List<string> ConfirmUrls { get; set; } = new();
    public List<Action<NativeAd>> ConfirmActions { get; set; } = new();
    public string? IconUrl { get; set; }
    public Texture2D? IconTexture { get; set; }
    public string? Title { get; set; }
    public string? IncentLabel { get; set; }
    public string? Desc { get; set; }
    public string? ButtonLabel { get; set; }
    public object? TargetObject { get; set; }
    public bool IsIncent { get; set; }
    public List<int> Rewards { get; set; } = new();
    public string? Source { get; set; }
    public IAdUnit? AdUnit { get; set; }

    /// <summary>
    /// Only tells the unit; the drawing is done by the view.
    /// </summary>
    public void Display() => AdUnit?.SetDisplaySuccess();

    public void Confirm()
    {
        foreach (var url in ConfirmUrls.ToArray()) CallUrl(url);
        foreach (var action in ConfirmActions.ToArray()) Run(action, "Confirm");
    }

    public void Click()
    {
        AdManager.Log("NativeAd - Click() url=" + ClickUrl);
        // The unit learns of the click first, then the actions and tracking calls run, and the
        // page opens last.
        AdUnit?.SetClicked();
        foreach (var action in ClickActions.ToArray()) Run(action, "Click");
        foreach (var url in ConfirmClickUrls.ToArray()) CallUrl(url);
        // The prefix test is case-sensitive and lets through "http" and "https" links; a link with
        // another scheme is not opened here, though the rest of the click still counts.
        if (!string.IsNullOrEmpty(ClickUrl) && ClickUrl.StartsWith("http", StringComparison.Ordinal)) OpenUrl(ClickUrl);
    }

    /// <summary>A tracking call: a GET whose answer is not used.</summary>
    public virtual void CallUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        WebRequestUtilities.Get(url, request =>
        {
            // The call finishes later, so a failure is only logged and holds up neither Confirm
            // nor Click.
            if (request.Result != WebRequestResult.Success)
                AdManager.LogWarning("NativeAd - CallUrl() " + url + " failed: " + request.Error);
        });
    }

    public virtual void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Application.OpenUrl(url);
    }

    /// <summary>
    /// Drops the click actions and the references to target and texture; the texture itself is not
    /// destroyed here.
    /// </summary>
    public void Dispose()
    {
        ClickActions.Clear();
        TargetObject = null;
        IconTexture = null;
        GC.SuppressFinalize(this);
    }

    private void Run(Action<NativeAd> action, string operation)
    {
        // Each action is guarded on its own, so one that throws does not stop the actions and
        // calls after it.
        try { action(this); }
        catch (Exception e) { AdManager.LogError("NativeAd - " + operation + "() an action failed: " + e.Message); }
    }
}

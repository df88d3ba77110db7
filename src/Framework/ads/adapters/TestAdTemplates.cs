/*
 * Supplies the objects that TestNetworkAdapter copies to show its test ads. Load answers from a
 * dictionary, building and storing a built-in panel when a path has no usable entry; Register
 * overrides an entry. Fullscreen makes the interstitial and rewarded panels, Boxed the banner and
 * MREC ones. Both add a TestAd, which finds its buttons by object name, so those names are part of
 * the contract.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Ads.Adapters;

/// <summary>
/// The test ads' template objects by resource path ("TestAds/" + format name). The built-in ones are plain panels
/// made from the UI widgets; a game may register its own under the same paths.
/// </summary>
public static class TestAdTemplates
{
    public const string PathPrefix = "TestAds/";
    /// <summary>
    /// A null value is a real entry: it means the path is known to have no template.
    /// </summary>
    private static readonly Dictionary<string, GameObject?> templates = new(StringComparer.Ordinal);

    public static void Register(string path, GameObject? template) => templates[path] = template;

    public static GameObject? Load(string path)
    {
        // A stored null is returned as it is, so registering null turns that test ad off. A
        // template that has been destroyed is built anew, and a game's own one is then replaced by
        // the built-in panel.
        if (templates.TryGetValue(path, out var t) && (t == null || t.IsAlive)) return t;
        // A path such as "TestAds/NativeAd" has no case, so null is stored and returned.
        t = path switch
        {
            PathPrefix + nameof(AdFormat.Interstitial) => Fullscreen("TEST INTERSTITIAL", false),
            PathPrefix + nameof(AdFormat.RewardedVideo) => Fullscreen("TEST REWARDED VIDEO", true),
            PathPrefix + nameof(AdFormat.Banner) => Boxed("TEST BANNER"),
            PathPrefix + nameof(AdFormat.MREC) => Boxed("TEST MREC"),
            _ => null,
        };
        templates[path] = t;
        return t;
    }

    private static GameObject Fullscreen(string title, bool rewarded)
    {
        var canvas = UiBuilder.CreateCanvas("TestAd " + title, 30500, template: true);
        var root = canvas.Transform;
        UiBuilder.CreateImage(root, "Backdrop", new Color(0.1f, 0.1f, 0.16f)).RaycastTarget = true;
        var t = UiBuilder.CreateText(root, "Title", title, 80, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter, bold: true);
        t.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 140), new Vector2(0, 300));
        var label = UiBuilder.CreateText(root, "PlacementName", "", 44, Color.White);
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 80), new Vector2(0, 160));
        // "Close", "Click" and "Cancel" must match the names TestAd wires in Awake; a renamed
        // button would do nothing.
        var close = UiBuilder.CreateButton(root, "Close", "Close", new Color(0.3f, 0.7f, 0.4f), Color.White);
        close.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 130), new Vector2(0, -40));
        var click = UiBuilder.CreateButton(root, "Click", "Click", new Color(0.3f, 0.5f, 0.9f), Color.White);
        click.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 130), new Vector2(0, -200));
        // Cancel reports the display as failed with Canceled before closing, which lets a rewarded
        // video be tested without its reward.
        if (rewarded)
        {
            var cancel = UiBuilder.CreateButton(root, "Cancel", "Cancel", new Color(0.85f, 0.3f, 0.3f), Color.White);
            cancel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 130), new Vector2(0, -360));
        }
        var ad = canvas.GameObject.AddComponent<TestAd>();
        // SetAdUnit writes the unit's placement name into this label.
        ad.TextPlacementName = label;
        return canvas.GameObject;
    }

    /// <summary>
    /// Has no Close button: a boxed ad ends when the adapter's DestroyBanner or DestroyMREC closes
    /// it.
    /// </summary>
    private static GameObject Boxed(string title)
    {
        var canvas = UiBuilder.CreateCanvas("TestAd " + title, 30400, template: true);
        // TestNetworkAdapter.Fit looks this object up by the name "Background"; under another name
        // the box would keep the size and place set here.
        var bg = UiBuilder.CreateImage(canvas.Transform, "Background", new Color(0.95f, 0.95f, 0.9f), 8);
        bg.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 50));
        bg.OutlineColor = new Color(0.8f, 0.2f, 0.2f);
        bg.OutlineWidth = 4;
        var t = UiBuilder.CreateText(bg.Transform, "Title", title, 36, new Color(0.2f, 0.2f, 0.2f), TextAnchor.MiddleCenter, bold: true);
        t.Overflow = TextOverflow.Shrink;
        var label = UiBuilder.CreateText(bg.Transform, "PlacementName", "", 24, new Color(0.3f, 0.3f, 0.3f), TextAnchor.LowerCenter);
        var click = UiBuilder.CreateButton(bg.Transform, "Click", "Click", new Color(0.3f, 0.5f, 0.9f), Color.White, null, 24, 12);
        click.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(120, 60), new Vector2(-10, 0));
        var ad = canvas.GameObject.AddComponent<TestAd>();
        ad.TextPlacementName = label;
        return canvas.GameObject;
    }
}

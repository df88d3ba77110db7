/*
 * Puts a picture on an image widget and keeps it in step with the address, the download and the
 * object's enabled state. Enabling, a changed address and Reload lead to LoadImage, which drops
 * any pending request, then shows the default picture, reuses a living sprite or asks the
 * FileManager. The answer comes back through OnLoadingComplete or OnLoadingError. Pictures go on
 * through SetSprite, which can resize the element and calls FadeIn; Update then carries a running
 * fade forward.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Cache;

/// <summary>
/// Shows a remote image by address in the image widget of its object: a loading picture meanwhile, a fallback
/// picture on failure, a fade-in, optionally sized to the picture. All loaders showing the same address share one
/// sprite (and so one download) as long as that sprite is alive.
/// </summary>
public class ImageLoader : Behaviour, ILoadingHandler
{
    /// <summary>
    /// Weak references keep the table from holding sprites alive. A dead entry stays until its
    /// address is looked up again or the table is cleared.
    /// </summary>
    private static readonly Dictionary<string, WeakReference<Sprite>> sharedSprites = new(StringComparer.Ordinal);

    protected string? url;
    public bool KeepAspectRatio = true;
    public bool FitToContent;
    public float InitialAlpha;
    public float FadeDuration;
    public Color FinalColor = Color.White;
    public CacheLifeTime CacheTime = CacheLifeTime.Week;
    public bool HideOnError = true;
    public Sprite? DefaultSprite;
    public Sprite? LoadingSprite;
    public Sprite? OnErrorSprite;

    private Image? image;
    private bool imageLookedUp;
    private Color color = Color.White;
    private float fadeTimeLeft;
    /// <summary>
    /// -2 means not set: the first request then copies CacheTime here, and later changes of
    /// lifetime must go through SetCacheTime.
    /// </summary>
    private int cacheTime = -2;

    public event Action? OnLoaded;
    public event Action? OnError;

    public Image? Image
    {
        get
        {
            if (!imageLookedUp)
            {
                // Set before the lookup, so a missing widget is remembered too and not searched
                // for again.
                imageLookedUp = true;
                image = GetComponent<Image>();
                if (image != null) color = image.Color;
            }
            return image;
        }
    }

    /// <summary>How many addresses have a shared sprite recorded (alive or not yet swept).</summary>
    internal static int SharedSpriteCount => sharedSprites.Count;

    internal static void ClearSharedSprites() => sharedSprites.Clear();

    /// <summary>
    /// The first lookup overwrites color with the widget's own, so it must happen before SetAlpha,
    /// whose new alpha would otherwise be lost.
    /// </summary>
    protected override void Awake() => _ = Image;

    protected override void OnEnable()
    {
        SetAlpha(InitialAlpha);
        LoadImage();
    }

    /// <summary>
    /// A disabled loader takes no answer; OnEnable starts the load again.
    /// </summary>
    protected override void OnDisable() => FileManager.Unsubscribe(this);

    protected override void OnDestroy()
    {
        // Letting go of the sprite allows a shared one to be collected once nothing else holds it.
        if (Image != null) Image.Sprite = null;
        OnLoaded = null;
        OnError = null;
    }

    protected override void Update()
    {
        if (fadeTimeLeft > 0 && FadeDuration > 0)
        {
            fadeTimeLeft -= Time.DeltaTime;
            // With a FadeDuration of 0.5 and 0.2 seconds left, alpha is 0.6; the clamp ends the
            // fade at exactly 1 when the time left drops below zero.
            SetAlpha(Math.Clamp(1f - fadeTimeLeft / FadeDuration, 0f, 1f));
        }
    }

    public string? GetUrl() => url;

    public void SetUrl(string? newUrl)
    {
        // Setting the same address again does nothing; Reload is the way to repeat a load.
        if (newUrl == url) return;
        url = newUrl;
        LoadImage();
    }

    public void SetCacheTime(int seconds) => cacheTime = seconds;
    public void SetCacheTime(CacheLifeTime lifeTime) => cacheTime = (int)lifeTime;

    /// <summary>Shows a texture that was not downloaded (not shared with other loaders).</summary>
    public void SetTexture(Texture2D texture)
    {
        // Cleared first, so OnLoadingComplete makes a private sprite and does not record this
        // texture under the earlier address.
        url = null;
        OnLoadingComplete(texture);
    }

    public void SetDefaultSprite(Sprite? sprite) => SwapSprite(ref DefaultSprite, sprite, Shown.Default);
    public void SetLoadingSprite(Sprite? sprite) => SwapSprite(ref LoadingSprite, sprite, Shown.Loading);
    public void SetOnErrorSprite(Sprite? sprite) => SwapSprite(ref OnErrorSprite, sprite, Shown.Error);

    // Which kind of picture the element is in the state of showing; an unset picture of that kind still counts, so a
    // picture set later shows at once.
    private enum Shown { Nothing, Default, Loading, Error, Picture }
    private Shown shown;

    private void SwapSprite(ref Sprite? field, Sprite? sprite, Shown kind)
    {
        // The reference check covers a picture left on from an earlier state, such as the default
        // one still showing during a load without a loading picture. The null check keeps an unset
        // field from matching an empty widget.
        var showingOld = Image != null && (shown == kind || (field != null && ReferenceEquals(Image.Sprite, field)));
        field = sprite;
        if (showingOld) SetSprite(sprite);
    }

    /// <summary>
    /// While the shared sprite for this address is alive, this shows it again without a download.
    /// </summary>
    public void Reload() => LoadImage();

    protected void LoadImage()
    {
        SetAlpha(InitialAlpha);
        fadeTimeLeft = 0;
        FileManager.Unsubscribe(this); // a pending answer for an earlier address is dropped
        // Nothing is lost here, since OnEnable loads the current address once the object becomes
        // active.
        if (!GameObject.ActiveInHierarchy) return;
        if (string.IsNullOrEmpty(url))
        {
            shown = Shown.Default;
            SetSprite(DefaultSprite);
            return;
        }
        if (TryGetShared(url, out var shared))
        {
            shown = Shown.Picture;
            SetSprite(shared);
            // Raised inside the call that started the load, so a listener must be attached before
            // it to hear of a shared sprite.
            RaiseLoaded();
            return;
        }
        shown = Shown.Loading;
        // Without a loading picture the previous one stays on the widget, at InitialAlpha.
        if (LoadingSprite != null) SetSprite(LoadingSprite);
        if (cacheTime == -2) cacheTime = (int)CacheTime;
        FileManager.LoadImage(url, this, cacheTime);
    }

    public void OnLoadingComplete(object? data)
    {
        if (data is not Texture2D texture)
        {
            OnLoadingError("no valid data");
            return;
        }
        Sprite sprite;
        if (string.IsNullOrEmpty(url))
        {
            sprite = MakeSprite(texture);
        }
        else if (!TryGetShared(url, out var shared))
        {
            sprite = MakeSprite(texture);
            sharedSprites[url] = new WeakReference<Sprite>(sprite);
        }
        else
        {
            // Another loader recorded this address first, so its sprite is shown and the texture
            // just received is not used.
            sprite = shared;
        }
        shown = Shown.Picture;
        SetSprite(sprite);
        RaiseLoaded();
    }

    public void OnLoadingError(string error)
    {
        Log.Warning("ImageLoader - OnLoadingError() error=" + error);
        shown = Shown.Error;
        // A throwing listener is logged and must not keep the error picture from being shown.
        try { OnError?.Invoke(); }
        catch (Exception e) { Log.Error("ImageLoader - OnError listener failed: " + e.Message, e); }
        if (OnErrorSprite != null) SetSprite(OnErrorSprite);
        if (!HideOnError) FadeIn();
    }

    private void RaiseLoaded()
    {
        try { OnLoaded?.Invoke(); }
        catch (Exception e) { Log.Error("ImageLoader - OnLoaded listener failed: " + e.Message, e); }
    }

    private static bool TryGetShared(string key, out Sprite sprite)
    {
        if (sharedSprites.TryGetValue(key, out var weak))
        {
            if (weak.TryGetTarget(out var alive)) { sprite = alive; return true; }
            // The sprite has been collected, so the entry goes and the caller has to load again.
            sharedSprites.Remove(key);
        }
        sprite = null!;
        return false;
    }

    private static Sprite MakeSprite(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));

    protected void SetSprite(Sprite? sprite)
    {
        var img = Image;
        if (img == null) return;
        img.Sprite = sprite;
        // Clearing the picture starts no fade, so after LoadImage the empty widget stays at
        // InitialAlpha.
        if (sprite == null) return;
        img.PreserveAspect = KeepAspectRatio;
        if (FitToContent)
        {
            var rt = img.RectTransform;
            // Measured after the sprite is set and before the anchors move, because the fit reads
            // both the sprite and the element's current size.
            var size = new Vector2(GetWidth(), GetHeight());
            rt.AnchorMin = new Vector2(0.5f, 0.5f);
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
        }
        // Only red, green and blue come from FinalColor; alpha belongs to the fade.
        color = new Color(FinalColor.R, FinalColor.G, FinalColor.B, color.A);
        FadeIn();
    }

    private void FadeIn()
    {
        // A fade starts only from alpha 0 with none running. A picture replacing a fully visible
        // loading picture, or a load with InitialAlpha 0.3, goes straight to full alpha.
        if (FadeDuration > 0 && fadeTimeLeft <= 0 && color.A == 0)
        {
            fadeTimeLeft = FadeDuration;
            SetAlpha(InitialAlpha);
        }
        else
        {
            SetAlpha(1f);
        }
    }

    private void SetAlpha(float alpha)
    {
        color = color with { A = alpha };
        if (Image != null) Image.Color = color;
    }

    public float Alpha => color.A;

    /// <summary>The shown picture's width once fitted into the element keeping its aspect ratio.</summary>
    public float GetWidth()
    {
        if (!Fit(out var w, out var h, out var rx, out var ry)) return 0;
        // A 200 by 100 picture in a 100 by 100 element has ratios 2 and 1, so the width stays 100
        // and GetHeight gives 100 * 1 / 2 = 50.
        return rx > ry ? w : w * rx / ry;
    }

    public float GetHeight()
    {
        if (!Fit(out var w, out var h, out var rx, out var ry)) return 0;
        return ry > rx ? h : h * ry / rx;
    }

    private bool Fit(out float w, out float h, out float rx, out float ry)
    {
        w = h = rx = ry = 0;
        var img = Image;
        if (img?.Sprite == null) return false;
        var size = img.RectTransform.Size;
        w = size.X; h = size.Y;
        // An element without area would mean dividing by zero below; on false both callers return
        // 0.
        if (w <= 0 || h <= 0) return false;
        rx = img.Sprite.TextureRect.Width / w;
        ry = img.Sprite.TextureRect.Height / h;
        return rx > 0 && ry > 0;
    }
}

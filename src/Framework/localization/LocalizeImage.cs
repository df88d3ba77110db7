using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Localization;

/// <summary>Shows the current language's image on the image widget of its object, else the default image
/// (the one the widget had when created, unless one is configured).</summary>
public class LocalizeImage : Behaviour
{
    public List<LocalizedSprite> Sprites = new();
    public Sprite? DefaultSprite;

    private Image? image;
    protected bool needToUpdateImage = true;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image != null && DefaultSprite == null) DefaultSprite = image.Sprite;
    }

    protected override void OnEnable()
    {
        LocalizationManager.Instance.OnLanguageChanged += OnLanguageChanged;
        UpdateImage();
    }

    protected override void OnDisable() => LocalizationManager.Instance.OnLanguageChanged -= OnLanguageChanged;

    protected override void Update()
    {
        if (needToUpdateImage) UpdateImage();
    }

    private void OnLanguageChanged() => needToUpdateImage = true;

    public void UpdateImage()
    {
        needToUpdateImage = false;
        if (image == null) return;
        var id = LocalizationManager.Instance.GetCurrentLanguage()?.LanguageId;
        var match = Sprites?.FirstOrDefault(s => s != null && s.LanguageId == id && s.Sprite != null);
        image.Sprite = match?.Sprite ?? DefaultSprite;
    }
}

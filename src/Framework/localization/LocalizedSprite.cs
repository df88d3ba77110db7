/*
 * Pairs a language id with its sprite; LocalizeImage takes the first matching entry whose Sprite
 * is set.
 */
using Talvoro.Platform.Ui;

namespace Talvoro.Localization;

/// <summary>The image shown for one language.</summary>
public sealed class LocalizedSprite
{
    public int LanguageId;
    public Sprite? Sprite;

    public LocalizedSprite() { }
    public LocalizedSprite(int languageId, Sprite? sprite) { LanguageId = languageId; Sprite = sprite; }
}

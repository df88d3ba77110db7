/*
 * Checks the components that put localized texts, sprites and objects on screen. Texts supplies
 * the languages and strings, and MakeText builds a label with a LocalizeText on it. TestWorld
 * supplies the frames: a changed key, parameter or language reaches a label at the next Step,
 * while enabling a component refreshes it at once. The world is created before the fixture, so it
 * is disposed after it.
 */
using Talvoro.Localization;
using Talvoro.Platform.Ui;

namespace Talvoro.Framework.Tests.Localization;

public class LocalizedComponentsTests
{
    private const int En = 2, Fr = 1, De = 6;

    /// <summary>
    /// German has a text for text.hello alone, and text.stars is split into a singular and a plural
    /// key. English is first and matches the device culture, so it is the start language.
    /// </summary>
    private static LocalizationFixture Texts() =>
        new LocalizationFixture("en-US")
            .Config(c =>
            {
                c.LanguageCacheNamespace = "";
                c.Languages = [new Language(DeviceLanguage.English), new Language(DeviceLanguage.French), new Language(DeviceLanguage.German)];
            })
            .Data(
                ("text.stars", [(En, "{0} star"), (Fr, "{0} étoile")]),
                ("text.stars_plural", [(En, "{0} stars"), (Fr, "{0} étoiles")]),
                ("text.best", [(En, "best of {0}"), (Fr, "meilleur de {0}")]),
                ("text.world", [(En, "the world"), (Fr, "le monde")]),
                ("text.hello", [(En, "hello"), (Fr, "bonjour"), (De, "hallo")]));

    private static LocalizeText MakeText(Canvas canvas, string key, string? pluralKey = null, params LocalizeParameter[] parameters)
    {
        // The label starts empty, so whatever a test later reads from it was written by
        // LocalizeText.
        var text = UiBuilder.CreateText(canvas.Transform, "Label " + key, "", 30, Color.White);
        var loc = text.GameObject.AddComponent<LocalizeText>();
        loc.SetKey(key, pluralKey);
        loc.SetParameters(parameters.ToList());
        return loc;
    }

    /// <summary>
    /// Reads what the label really displays, not what the component would compute; GetLocalizedText
    /// gives the latter.
    /// </summary>
    private static string Shown(LocalizeText loc) => loc.GetComponent<Text>()!.Content;

    [Fact]
    public void PluralTextFollowsTheParameterAtTheNextFrame()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var canvas = UiBuilder.CreateCanvas("C");
        var loc = MakeText(canvas, "text.stars", "text.stars_plural", new LocalizeParameter("1"));
        w.Step();
        Assert.Equal("1 star", Shown(loc));
        // The new value changes the chosen key as well as the number: 1 took "{0} star", 5 takes
        // "{0} stars". The label keeps its old content until the frame runs.
        loc.SetParameter(0, 5);
        Assert.Equal("1 star", Shown(loc));
        w.Step();
        Assert.Equal("5 stars", Shown(loc));
        Assert.Equal("5 stars", loc.GetLocalizedText());
    }

    [Fact]
    public void ALocalizedParameterIsTranslatedBeforeItIsFormatted()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var canvas = UiBuilder.CreateCanvas("C");
        // The true flag marks the parameter as a key. It is looked up again after a language
        // change, so both the sentence and the inserted part turn French.
        var loc = MakeText(canvas, "text.best", null, new LocalizeParameter("text.world", true));
        w.Step();
        Assert.Equal("best of the world", Shown(loc));
        f.Manager.SetCurrentLanguage(Fr);
        w.Step();
        Assert.Equal("meilleur de le monde", Shown(loc));
    }

    [Fact]
    public void UpperCaseOptionsCombineIntoAllCaps()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var canvas = UiBuilder.CreateCanvas("C");
        // With both options set, all caps wins: "the world" becomes "THE WORLD". The first-letter
        // option alone gives "The world".
        var both = MakeText(canvas, "text.world");
        both.ToUpper = true;
        both.FirstCharToUpper = true;
        var first = MakeText(canvas, "text.world");
        first.FirstCharToUpper = true;
        w.Step();
        Assert.Equal("THE WORLD", Shown(both));
        Assert.Equal("The world", Shown(first));
    }

    [Fact]
    public void ALanguageChangeReachesEnabledTextsOnlyAndDisabledOnesCatchUpWhenEnabled()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var canvas = UiBuilder.CreateCanvas("C");
        // Three equal labels: one stays active, one loses its game object and one only its
        // component. The last two must miss the change and catch up when switched on again.
        var shown = MakeText(canvas, "text.hello");
        var hidden = MakeText(canvas, "text.hello");
        var off = MakeText(canvas, "text.hello");
        w.Step();
        hidden.GameObject.SetActive(false);
        off.Enabled = false;

        f.Manager.SetCurrentLanguage(Fr);
        w.Step();
        Assert.Equal("bonjour", Shown(shown));
        Assert.Equal("hello", Shown(hidden));
        Assert.Equal("hello", Shown(off));

        hidden.GameObject.SetActive(true);
        Assert.Equal("bonjour", Shown(hidden)); // refreshed when enabled, without waiting for a frame
        off.Enabled = true;
        Assert.Equal("bonjour", Shown(off));
    }

    [Fact]
    public void ParametersOutsideTheListAreIgnored()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var canvas = UiBuilder.CreateCanvas("C");
        // The list holds one parameter, so index 3 and index -1 both lie outside it. Setting there
        // does not grow the list, and reading gives null.
        var loc = MakeText(canvas, "text.best", null, new LocalizeParameter("7"));
        w.Step();
        loc.SetParameter(3, "x");
        Assert.Equal(1, loc.CountParameters());
        Assert.Null(loc.GetParameter(3));
        Assert.Null(loc.GetParameter(-1));
        // This replaces the list instead of adding to it, so the count is 2 and not 3. "best of
        // {0}" uses only the first value.
        loc.SetParameters(new List<string?> { "1", "2" });
        Assert.Equal(2, loc.CountParameters());
        w.Step();
        Assert.Equal("best of 1", Shown(loc));
    }

    [Fact]
    public void AnImageShowsItsLanguagesPictureElseTheOneItHadAtCreation()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var canvas = UiBuilder.CreateCanvas("C");
        var original = new Sprite(new Texture2D(2, 2), name: "original");
        var french = new Sprite(new Texture2D(2, 2), name: "french");
        var image = UiBuilder.CreateImage(canvas.Transform, "Flag", Color.White);
        image.Sprite = original;
        var go = image.GameObject;
        // The object is inactive while the component is added and its list filled, so the
        // component first runs with the complete list and with the original sprite already on the
        // image.
        go.SetActive(false);
        var loc = go.AddComponent<LocalizeImage>();
        loc.Sprites.Add(new LocalizedSprite(Fr, french));
        // An entry without a sprite counts as no entry, so German returns to the original and does
        // not blank the image or keep the French one.
        loc.Sprites.Add(new LocalizedSprite(De, null));
        go.SetActive(true);
        Assert.Same(original, image.Sprite);

        f.Manager.SetCurrentLanguage(Fr);
        w.Step();
        Assert.Same(french, image.Sprite);
        f.Manager.SetCurrentLanguage(De); // listed, but without a picture
        w.Step();
        Assert.Same(original, image.Sprite);
    }

    /// <summary>
    /// Exactly one banner is active at a time while the fallback is on. After the first frame,
    /// objects switch as soon as the language changes, with no Step in between, unlike the labels.
    /// </summary>
    [Fact]
    public void ObjectsOfTheCurrentLanguageAreShownAndTheDefaultLanguagesWhenItHasNone()
    {
        using var w = new TestWorld();
        using var f = Texts();
        var english = new GameObject("English banner");
        var french = new GameObject("French banner");
        var holder = new GameObject("Holder");
        var loc = holder.AddComponent<LocalizeObject>();
        loc.Objects.Add(new LocalizedObject(En, english));
        loc.Objects.Add(new LocalizedObject(Fr, french));
        w.Step();
        Assert.True(english.ActiveSelf);
        Assert.False(french.ActiveSelf);

        holder.AddComponent<LanguageSwitcher>().SetLanguageById(Fr);
        Assert.False(english.ActiveSelf);
        Assert.True(french.ActiveSelf);

        f.Manager.SetCurrentLanguage(De); // no German objects: the device's English ones
        Assert.True(english.ActiveSelf);
        Assert.False(french.ActiveSelf);

        loc.FallbackToDefaultLanguage = false;
        // German is already current, and setting the current language again announces nothing.
        // Going through French first makes the second call a real change that applies the new
        // fallback setting.
        f.Manager.SetCurrentLanguage(Fr);
        f.Manager.SetCurrentLanguage(De);
        Assert.False(english.ActiveSelf);
        Assert.False(french.ActiveSelf);
    }
}

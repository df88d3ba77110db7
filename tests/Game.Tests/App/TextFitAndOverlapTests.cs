using Talvoro.Localization;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class TextFitAndOverlapTests
{
    /// <summary>
    /// Every screen and popup in every language: a wide button's label ends before its key cap begins, long labels
    /// shrinking to fit, so no letter is hidden under the cap ("Nächstes Leve|l").
    /// </summary>
    [Fact]
    public void No_button_label_runs_under_its_key_cap_in_any_language()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var loc = LocalizationManager.Instance;
        var checkedCaps = 0;
        var faults = new List<string>();
        foreach (var language in loc.GetLanguages())
        {
            loc.SetCurrentLanguage(language.LanguageId);
            Assert.Same(language, loc.GetCurrentLanguage());
            var set = AppScreens.Build();
            var builders = set.Screens.Select(s => (s.Name, s.TemplateBuilder)).Concat(set.Popups.Select(p => (p.Name, p.TemplateBuilder)));
            foreach (var (name, build) in builders)
            {
                if (build == null) continue;
                var root = build();
                foreach (var cap in root.GetComponentsInChildren<RectTransform>(true).Where(r => r.GameObject.Name == "KeyCap"))
                {
                    var button = cap.Transform.Parent!;
                    // A round button's glyph keeps clear of its cap.
                    if (button.Find("Glyph")?.GameObject.GetComponent<Text>() is { } glyph && glyph.Layout.Glyphs.Count > 0)
                    {
                        var g = glyph.Layout.Glyphs;
                        var r = glyph.RectTransform.ScreenRect;
                        var (left, right) = (r.X + g.Min(x => x.X), r.X + g.Max(x => x.X + x.Advance));
                        var c = cap.ScreenRect;
                        // The ink of a glyph: its advance across, about 0.7 of the font size high about the middle.
                        var half = 0.35f * glyph.FontSize * r.Height / Math.Max(1f, button.GameObject.Rt().SizeDelta.Y);
                        var middleY = r.Y + r.Height / 2f;
                        var overlapX = MathF.Min(right, c.XMax) - MathF.Max(left, c.X);
                        var overlapY = MathF.Min(middleY + half, c.YMax) - MathF.Max(middleY - half, c.Y);
                        if (overlapX > 1f && overlapY > 1f)
                            faults.Add($"{language.LanguageCode} {name}/{button.GameObject.Name} \"{glyph.DisplayedText}\" is covered by its cap");
                    }
                    if (button.Find("Label")?.GameObject.GetComponent<Text>() is not { } label) continue;
                    var layout = label.Layout;
                    if (layout.Glyphs.Count == 0) continue;
                    checkedCaps++;
                    var textRight = label.RectTransform.ScreenRect.X + layout.Glyphs.Max(g => g.X + g.Advance);
                    var capLeft = cap.ScreenRect.X;
                    if (textRight > capLeft + 0.5f)
                        faults.Add($"{language.LanguageCode} {name}/{button.GameObject.Name} \"{label.DisplayedText}\" ends at {textRight:0} under its cap at {capLeft:0}");
                }
                GameObject.Destroy(root);
            }
        }
        Assert.Empty(faults);
        // Wide buttons with caps were looked at: the end panel's, the options', the popups'.
        Assert.True(checkedCaps > 20, "only " + checkedCaps + " labelled key caps found");
    }

    [Fact]
    public void The_new_best_badge_holds_its_text_on_one_line_in_every_language()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var loc = LocalizationManager.Instance;
        var faults = new List<string>();
        foreach (var language in loc.GetLanguages())
        {
            loc.SetCurrentLanguage(language.LanguageId);
            var root = AppScreens.Build().EndlessGame.TemplateBuilder!();
            var text = root.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "Text" && t.Transform.Parent!.GameObject.Name == "NewBest");
            var layout = text.Layout;
            var badge = text.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Measured from the leftmost glyph to the rightmost end, so an offset from centring
            // does not count towards the width.
            var width = layout.Glyphs.Max(g => g.X + g.Advance) - layout.Glyphs.Min(g => g.X);
            if (layout.Lines.Count != 1 || width > badge.Width)
                faults.Add($"{language.LanguageCode} \"{text.DisplayedText}\": {layout.Lines.Count} lines, {width:0} wide in {badge.Width:0}");
            GameObject.Destroy(root);
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_ghost_distance_sits_clear_of_the_progress_bar_and_its_goal()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var root = AppScreens.Build().Game.TemplateBuilder!();
        // Single throws when a name is missing or occurs twice, so a renamed element fails the
        // test instead of escaping it.
        Rect RectOf(string name) => root.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == name).ScreenRect;
        var gap = RectOf("GhostGap");
        foreach (var name in new[] { "Progress", "Goal", "Stars", "LevelNumber" })
        {
            var other = RectOf(name);
            // The comparisons are strict: rectangles that share just an edge, one ending at 200
            // and the other starting there, do not overlap.
            var overlap = gap.X < other.XMax && other.X < gap.XMax && gap.Y < other.YMax && other.Y < gap.YMax;
            Assert.False(overlap, $"the ghost distance {gap} overlaps {name} {other}");
        }
        GameObject.Destroy(root);
    }

    /// <summary>
    /// The end card's lines and the buttons shown with them never cover each other: a won level with a next level to go
    /// to, a failed one and an endless run with its revive offer. The day's goals hid under "Next level" and "Revive".
    /// </summary>
    [Theory]
    [InlineData("Game", "WinPanel")]
    [InlineData("Game", "FailPanel")]
    [InlineData("EndlessGame", "EndlessPanel")]
    public void The_end_card_lines_keep_clear_of_the_buttons_shown_with_them(string screen, string kind)
    {
        using var app = new AppWorld();
        app.StartToHome();
        var set = AppScreens.Build();
        var root = (screen == "Game" ? set.Game : set.EndlessGame).TemplateBuilder!();
        var panel = root.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == "EndGamePanel").Transform;
        var card = panel.Find("Card")!;
        // What shows with this kind of end: the card's own lines and buttons, and the panel of this kind.
        var shown = new List<RectTransform>();
        foreach (var child in card.Children)
        {
            var name = child.GameObject.Name;
            if (name is "WinPanel" or "FailPanel" or "EndlessPanel")
            {
                // "More levels soon" takes the place of "Next level" when there is none.
                if (name == kind) shown.AddRange(child.Children.Where(c => c.GameObject.Name != "NewLevelsDisclaimer").Select(c => c.GameObject.GetComponent<RectTransform>()!));
                continue;
            }
            if (name == "StarsRule" && kind == "EndlessPanel") continue;
            if (name == "RunLine" && kind == "EndlessPanel") continue;
            if (name == "NextButton" && kind != "WinPanel") continue;
            shown.Add(child.GameObject.GetComponent<RectTransform>()!);
        }
        bool IsButton(RectTransform r) => r.GameObject.Name.EndsWith("Button", StringComparison.Ordinal);
        // Stars pop over their own slots; text boxes beside each other may touch, but no box goes under a button.
        var faults = new List<string>();
        foreach (var a in shown.Where(IsButton))
            foreach (var b in shown.Where(r => r != a && r.GameObject.GetComponent<Text>() != null))
            {
                Rect x = a.ScreenRect, y = b.ScreenRect;
                var overlap = MathF.Min(x.XMax, y.XMax) - MathF.Max(x.X, y.X) > 1f && MathF.Min(x.YMax, y.YMax) - MathF.Max(x.Y, y.Y) > 1f;
                if (overlap) faults.Add($"{b.GameObject.Name} {y} is under {a.GameObject.Name} {x}");
            }
        Assert.Empty(faults);
        GameObject.Destroy(root);
    }

    /// <summary>Every text of every screen and popup, built in each language at a 1280 x 720 window (or the size given).</summary>
    private static IEnumerable<(string where, Text text)> EveryText(AppWorld app, Action<string> perLanguage, int width = 1280, int height = 720)
    {
        app.W.Input.ScreenWidth = width;
        app.W.Input.ScreenHeight = height;
        app.W.Step();
        var loc = LocalizationManager.Instance;
        foreach (var language in loc.GetLanguages())
        {
            loc.SetCurrentLanguage(language.LanguageId);
            perLanguage(language.LanguageCode);
            var set = AppScreens.Build();
            var builders = set.Screens.Select(s => (s.Name, s.TemplateBuilder)).Concat(set.Popups.Select(p => (p.Name, p.TemplateBuilder)));
            foreach (var (name, build) in builders)
            {
                if (build == null) continue;
                var root = build();
                // A tip is measured as it shows.
                foreach (var tip in root.GetComponentsInChildren<Tooltip>(true)) tip.Transform.LocalScale = System.Numerics.Vector3.One;
                var i = 0;
                foreach (var text in root.GetComponentsInChildren<Text>(true))
                    if (text.DisplayedText.Trim().Length > 0) yield return ($"{language.LanguageCode} {name}/{text.Transform.Parent?.GameObject.Name}/{text.GameObject.Name} #{i++}", text);
                GameObject.Destroy(root);
            }
        }
    }

    /// <summary>Landscape, a tall phone-like window and a small one: every text of every screen fits its box in every
    /// language without shrinking under 12 px.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    public void Every_text_of_every_screen_fits_its_box_in_every_language_at_each_window_size(int width, int height)
    {
        using var app = new AppWorld();
        app.StartToHome();
        var faults = EveryText(app, _ => { }, width, height)
            .Where(t => t.text.Layout.PixelSize < 12 || t.text.Layout.Width > t.text.RectTransform.ScreenRect.Width + 1 || t.text.Layout.Height > t.text.RectTransform.ScreenRect.Height + 1)
            .Select(t => $"{t.where} \"{t.text.DisplayedText}\" at {t.text.Layout.PixelSize} px needs {t.text.Layout.Width:0} x {t.text.Layout.Height:0} in {t.text.RectTransform.ScreenRect.Width:0} x {t.text.RectTransform.ScreenRect.Height:0}")
            .ToList();
        Assert.True(faults.Count == 0, faults.Count + " texts do not fit:\n" + string.Join("\n", faults.Take(60)));
    }

    [Fact]
    public void No_text_is_drawn_under_12_pixels_at_1280_by_720()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var faults = EveryText(app, _ => { }).Where(t => t.text.Layout.PixelSize < 12)
            .Select(t => $"{t.where} \"{t.text.DisplayedText}\" at {t.text.Layout.PixelSize} px").ToList();
        Assert.True(faults.Count == 0, faults.Count + " texts under 12 px:\n" + string.Join("\n", faults.Take(60)));
    }

    /// <summary>
    /// At the biggest text size every text that fits its box at the designed size still fits it, in every language;
    /// none is smaller than at the designed size, and the ones with room to grow do grow.
    /// </summary>
    [Fact]
    public void Every_screen_lays_out_at_twice_the_text_size_in_every_language()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var designed = new Dictionary<string, int>();
        var fitted = new HashSet<string>();
        var covered = new HashSet<string>();
        static bool Fits(Text t) => t.Layout.Width <= t.RectTransform.ScreenRect.Width + 1 && t.Layout.Height <= t.RectTransform.ScreenRect.Height + 1;
        try
        {
            foreach (var (where, text) in EveryText(app, _ => { }))
            {
                designed[where] = text.Layout.PixelSize;
                if (Fits(text)) fitted.Add(where);
                foreach (var control in ControlsUnder(text)) covered.Add(where + " under " + control);
            }
            AccessibilityOptions.TextSize = 200;
            var faults = new List<string>();
            var grown = 0;
            foreach (var (where, text) in EveryText(app, _ => { }))
            {
                var layout = text.Layout;
                var rect = text.RectTransform.ScreenRect;
                if (designed.TryGetValue(where, out var before) && layout.PixelSize < before)
                    faults.Add($"{where} \"{text.DisplayedText}\" shrank from {before} to {layout.PixelSize} px");
                if (designed.TryGetValue(where, out before) && layout.PixelSize >= before * 3 / 2) grown++;
                foreach (var control in ControlsUnder(text))
                    if (!covered.Contains(where + " under " + control)) faults.Add($"{where} \"{text.DisplayedText}\" runs under {control}");
                if (fitted.Contains(where) && !Fits(text))
                    faults.Add($"{where} \"{text.DisplayedText}\" needs {layout.Width:0} x {layout.Height:0} in {rect.Width:0} x {rect.Height:0}");
            }
            Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults.Take(60)));
            Assert.True(grown > designed.Count / 3, $"only {grown} of {designed.Count} texts grew by half or more");
        }
        finally { AccessibilityOptions.TextSize = 100; }
    }

    /// <summary>
    /// The controls (buttons, switches) beside the text, in the group that holds it, that a drawn letter of it lies
    /// on. A shadow follows its text and is not looked at.
    /// </summary>
    private static IEnumerable<string> ControlsUnder(Text text)
    {
        var layout = text.Layout;
        if (layout.Glyphs.Count == 0 || text.GetComponent<TextShadow>() != null || text.Transform.Parent is not { } group) yield break;
        var rect = text.RectTransform.ScreenRect;
        foreach (var control in group.GameObject.GetComponentsInChildren<Selectable>(false))
        {
            var own = false;
            for (var t = text.Transform; t != null && !own; t = t.Parent) own = t == control.Transform;
            if (own) continue;
            var c = control.RectTransform.ScreenRect;
            foreach (var g in layout.Glyphs)
            {
                if (g.Codepoint is ' ' or '\t' or '\n') continue;
                var (x0, x1) = (rect.X + g.X, rect.X + g.X + g.Advance);
                var (y1, y0) = (rect.YMax - g.Y, rect.YMax - g.Y - layout.LineHeight * 0.8f);
                if (MathF.Min(x1, c.XMax) - MathF.Max(x0, c.X) > 2 && MathF.Min(y1, c.YMax) - MathF.Max(y0, c.Y) > 2)
                {
                    yield return control.GameObject.Name;
                    break;
                }
            }
        }
    }
}

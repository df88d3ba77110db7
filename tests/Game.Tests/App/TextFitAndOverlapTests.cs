using Talvoro.Localization;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(Quorrin.Tests.ProcessWide.Name)]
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
        Rect RectOf(string name) => root.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == name).ScreenRect;
        var gap = RectOf("GhostGap");
        foreach (var name in new[] { "Progress", "Goal", "Stars", "LevelNumber" })
        {
            var other = RectOf(name);
            var overlap = gap.X < other.XMax && other.X < gap.XMax && gap.Y < other.YMax && other.Y < gap.YMax;
            Assert.False(overlap, $"the ghost distance {gap} overlaps {name} {other}");
        }
        GameObject.Destroy(root);
    }
}

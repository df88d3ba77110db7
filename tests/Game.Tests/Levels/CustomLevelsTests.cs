/*
 * Tests the levels that players keep in a folder of their own, both through the real screens and
 * through the name lookups. OwnLevels writes a folder with good and bad files,
 * LevelCatalogue.CustomFolder points at it, and the catalogue exposes the good ones under names
 * with a prefix. The first test goes from the home screen to a finished custom level, the second
 * checks which names and paths are accepted. CustomFolder is static, so each test sets it back to
 * null.
 */
using Quorrin;
using Quorrin.Tests.App;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests;

/// <summary>The player's own levels of a folder given at start: listed after the campaign, played from the list,
/// their progress kept apart.</summary>
[Collection(ProcessWide.Name)]
public class CustomLevelsTests
{
    /// <summary>
    /// Gives rows + 2 rows in all, counting the start and the end: Track(3) is five rows long.
    /// </summary>
    private static string Track(int rows) => "lanes: 1\nS\n" + string.Concat(Enumerable.Repeat("N\n", rows)) + "E\n";

    private static string OwnLevels(string parent)
    {
        var dir = Path.Combine(parent, "my levels");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "level01.level"), Track(3)); // the campaign's first level's name
        File.WriteAllText(Path.Combine(dir, "b-side.level"), Track(6));
        File.WriteAllText(Path.Combine(dir, "broken.level"), "lanes: 1\nS\nZ\nE\n");
        File.WriteAllText(Path.Combine(dir, "two words.level"), Track(2));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");
        return dir;
    }

    [Fact]
    public void Custom_levels_list_after_the_campaign_play_from_the_list_and_keep_their_own_progress()
    {
        var errors = new List<string>();
        // The lock guards the list against messages logged from another thread while the app runs.
        void Watch(LogMessage m) { if (m.Level == LogLevel.Error) lock (errors) errors.Add(m.Text); }
        Log.MessageLogged += Watch;
        var parent = Path.Combine(Path.GetTempPath(), "quorrin-custom-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Set before the app starts, because the level lists are read once the home screen is
            // reached.
            LevelCatalogue.CustomFolder = OwnLevels(parent);
            using var app = new AppWorld();
            app.StartToHome();
            var manager = LevelManager.Instance!;
            Assert.DoesNotContain(manager.Levels, l => l.Name.StartsWith(LevelCatalogue.CustomPrefix, StringComparison.Ordinal));
            // Sorted by name, although level01 was written first. The text file, the broken level
            // and the badly named one are missing.
            Assert.Equal(new[] { "custom_b-side", "custom_level01" }, manager.CustomLevels.Select(l => l.Name));
            lock (errors)
            {
                Assert.Contains(errors, e => e.Contains("broken.level:3:1: expected a cube character", StringComparison.Ordinal));
                Assert.Contains(errors, e => e.Contains("\"two words.level\" is not a level name", StringComparison.Ordinal));
            }

            app.View<HomeScreenView>()!.ShowSelectLevelScreen();
            Assert.True(app.RunUntilScreen("SelectLevel", 2f));
            var list = app.View<SelectLevelScreenView>()!;
            Assert.Equal(manager.Levels.Count, list.Items.Count);
            // The tiles show the names without the prefix, so a custom level01 is labelled like a
            // campaign level.
            Assert.Equal(new[] { "b-side", "level01" }, list.CustomItems.Select(i => i.label!.Content));
            Assert.All(list.CustomItems, i => Assert.False(i.IsLocked));
            Assert.Equal("Custom", list.CustomTitle!.Content);
            // Below the campaign, the title alone on its row, then the tiles from the row's start.
            static Rect At(Component c) => c.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var lastCampaign = At(list.Items[^1]);
            // Measures the title's parent, not the text itself, as the row that the title takes
            // up.
            var title = list.CustomTitle.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var firstCustom = At(list.CustomItems[0]);
            // Accepts either side, with a pixel of tolerance, so the check does not depend on
            // which way screen Y grows. The comparison of distances further down works for the
            // same reason.
            Assert.True(title.YMax <= lastCampaign.Y + 1 || title.Y >= lastCampaign.YMax - 1, "the title overlaps the campaign");
            Assert.True(Math.Abs(firstCustom.X - At(list.Items[0]).X) < 1, "the custom tiles do not start a row");
            Assert.True(firstCustom.Y >= title.YMax - 1 || firstCustom.YMax <= title.Y + 1, "the title overlaps the tiles");
            Assert.True(Math.Abs(title.Center.Y - lastCampaign.Center.Y) < Math.Abs(firstCustom.Center.Y - lastCampaign.Center.Y), "the title is not between the campaign and the custom levels");

            // The player's own "level01" is played from the list (a click on its tile), to its end.
            app.W.Step(120); // the screen settles first
            // Scrolls to the bottom, where the custom tiles are. The tile's centre is read after
            // two more steps, because scrolling moves it on the screen.
            list.scroller!.VerticalNormalizedPosition = 0f;
            app.W.Step(2);
            // Index 1 is level01, as b-side sorts before it.
            var centre = At(list.CustomItems[1]).Center;
            app.W.Input.MouseDown(centre);
            app.W.Step(2);
            app.W.Input.MouseUp(centre);
            Assert.True(app.RunUntilScreen("Game", 5f));
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 10f), "the custom level did not start");
            Assert.Equal("custom_level01", GameManager.Instance!.LevelName);
            // Five rows are the start, three normal ones and the end of Track(3). This shows that
            // the player's file was loaded and not the campaign level of the same name. Single
            // also fails if more than one block is active.
            Assert.Equal(5, GameObject.FindObjectsOfType<Block>().Single(b => b.GameObject.ActiveInHierarchy).Length);
            // The runner reaches the end with no input, since the track is a straight floor. A
            // score above 0 is the sign that the end was stored under the prefixed name.
            Assert.True(app.RunUntil(() => UserManager.Instance.GetLevelScore("custom_level01") > 0, 30f), "the custom level's end was not recorded");

            // Its stars are its own: the campaign's level01 is not done and the second campaign level stays locked.
            Assert.Equal(0, UserManager.Instance.GetLevelScore("level01"));
            // -1 means that no campaign level is completed, and the highest unlocked index stays
            // 0, the first level.
            Assert.Equal(-1, UserManager.Instance.GetBestCompletedLevel());
            Assert.Equal(0, manager.MaxUnlockedLevel);
        }
        finally
        {
            Log.MessageLogged -= Watch;
            LevelCatalogue.CustomFolder = null;
            // A folder that cannot be deleted is ignored, so that cleaning up does not fail the
            // test or hide its real failure.
            try { Directory.Delete(parent, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_level_name_is_a_plain_name_and_a_custom_one_is_found_by_its_file_name()
    {
        using var world = new TestWorld();
        // The folder lies directly inside DataDir, so "../outside" seen from it would name the
        // file written next.
        var dir = OwnLevels(world.DataDir);
        // A level file beside the folder, which no name may reach.
        File.WriteAllText(Path.Combine(world.DataDir, "outside.level"), Track(1));
        LevelCatalogue.CustomFolder = dir;
        try
        {
            // Covers parent folders with both kinds of slash, with and without the prefix, as well
            // as absolute paths, a drive letter, an extension and a space. Each name must be
            // turned down by all four entry points: the lookups return null and DirectPlay throws.
            foreach (var name in new[] { "../outside", "custom_../outside", "custom_..\\outside", "a/b", "/tmp/x", "C:x", "", "level01.level", "x y" })
            {
                Assert.Null(LevelCatalogue.PathOf(name));
                Assert.Null(LevelCatalogue.GetLevel(name));
                Assert.Null(LevelCatalogue.ResolveScene(name));
                Assert.Throws<ArgumentException>(() => DirectPlay.Start(name));
            }
            Assert.Equal(Path.Combine(dir, "b-side.level"), LevelCatalogue.PathOf("custom_b-side"));
            // The player's own copy wins over the campaign's; the campaign's others are still there.
            Assert.Equal("custom_level01", DirectPlay.Start("level01").LevelName);
            // The prefix is optional for DirectPlay: both spellings lead to the same custom level.
            Assert.Equal("custom_b-side", DirectPlay.Start("b-side").LevelName);
            Assert.Equal("custom_b-side", DirectPlay.Start("custom_b-side").LevelName);
            Assert.Equal("level02", DirectPlay.Start("level02").LevelName);
            // The file exists and its name is valid, but its content does not parse, so it cannot
            // be started.
            Assert.Throws<ArgumentException>(() => DirectPlay.Start("broken"));
            // After a custom level comes the next custom one, never the campaign.
            var manager = LevelManager.Instance!;
            Assert.Equal("custom_level01", manager.GetNextLevelName("custom_b-side"));
            // level01 is the last custom level, so nothing follows it, while the campaign's
            // level01 leads on to level02.
            Assert.Null(manager.GetNextLevelName("custom_level01"));
            Assert.Equal("level02", manager.GetNextLevelName("level01"));
            // The folder decides the name: the same file name gives the prefixed name in the
            // custom folder and the plain one in the campaign's. A level file in neither folder
            // has no name.
            Assert.Equal("custom_level01", LevelCatalogue.NameOfFile(Path.Combine(dir, "level01.level")));
            Assert.Equal("level01", LevelCatalogue.NameOfFile(Path.Combine(LevelCatalogue.LevelsFolder, "level01.level")));
            Assert.Null(LevelCatalogue.NameOfFile(Path.Combine(world.DataDir, "outside.level")));
        }
        finally
        {
            LevelCatalogue.CustomFolder = null;
        }
    }
}

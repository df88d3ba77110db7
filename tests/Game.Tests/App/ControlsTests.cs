/*
 * Tests the key bindings in Controls without their screen: which rebinds are refused, and what is
 * read back after a restart. The theory loads the bindings into a fresh world and tries one
 * change. The restart test runs the app twice on one data folder and edits the stored preferences
 * in between, so that the second start meets a key name it does not know.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class ControlsTests
{
    /// <summary>
    /// The rows assume the default keys, such as Up for jump and Left for left. Choosing the
    /// action's own key counts as done, not as taken.
    /// </summary>
    public static TheoryData<GameAction, Key, RebindResult> Rebinds() => new()
    {
        { GameAction.Jump, Key.Space, RebindResult.Done },
        { GameAction.Jump, Key.Up, RebindResult.Done },          // its own key again
        { GameAction.Jump, Key.Left, RebindResult.Taken },       // left has it
        { GameAction.Pause, Key.Right, RebindResult.Taken },
        { GameAction.Left, Key.Escape, RebindResult.Reserved },  // the back key
        { GameAction.Left, Key.Enter, RebindResult.Reserved },   // confirms in the menus
        { GameAction.Left, Key.None, RebindResult.Reserved },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_key_another_action_has_or_the_menus_keep_is_refused(GameAction action, Key key, RebindResult expected)
    {
        using var w = new TestWorld();
        Controls.Load();
        // Read before the attempt, since a refused rebind must leave exactly this key: jump asked
        // onto Left stays on Up.
        var before = Controls.KeyOf(action);
        Assert.Equal(expected, Controls.Rebind(action, key));
        Assert.Equal(expected == RebindResult.Done ? key : before, Controls.KeyOf(action));
        // Nothing ever ends up on two actions.
        Assert.Equal(Controls.Actions.Length, Controls.Actions.Select(Controls.KeyOf).Distinct().Count());
        Controls.ResetForTests();
    }

    [Fact]
    public void Chosen_keys_come_back_after_a_restart_and_a_stored_key_that_no_longer_exists_falls_back_with_a_warning()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-controls-" + Guid.NewGuid().ToString("N"));
        var logs = new List<string>();
        // The list is locked here and at the final check, so a message logged from another thread
        // cannot change it while it is read.
        void OnLog(LogMessage m) { lock (logs) logs.Add(m.Level + " " + m.Text); }
        try
        {
            using (var app = new AppWorld(dataDir: dir))
            {
                app.StartToHome();
                Assert.Equal(RebindResult.Done, Controls.Rebind(GameAction.Jump, Key.W));
                Assert.Equal(RebindResult.Done, Controls.Rebind(GameAction.Pause, Key.Digit9));
                app.W.Engine.Quit();
            }
            var prefs = Path.Combine(dir, "prefs.json");
            Assert.Contains("\"W\"", File.ReadAllText(prefs));
            // The left key on file names a key this build does not have.
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!;
            // Edited between the two runs, after the first app has closed and before the second
            // reads the file.
            root["controls_key_left"]!["v"] = "Hyper";
            File.WriteAllText(prefs, root.ToJsonString());
            // Attached before the second app is built, so that a warning given while it starts is
            // caught.
            Log.MessageLogged += OnLog;
            using var again = new AppWorld(dataDir: dir);
            again.StartToHome();
            Assert.Equal(Key.W, Controls.KeyOf(GameAction.Jump));
            Assert.Equal(Key.Digit9, Controls.KeyOf(GameAction.Pause));
            // Only the unreadable entry falls back to its default; the W and Digit9 stored beside
            // it are kept.
            Assert.Equal(Key.Left, Controls.KeyOf(GameAction.Left));
            lock (logs) Assert.Contains(logs, l => l.StartsWith("Warning") && l.Contains("unknown key 'Hyper' for Left"));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
            Controls.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

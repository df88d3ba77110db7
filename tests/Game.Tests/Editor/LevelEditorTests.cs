/*
 * Works the level editor as a user would, with keys, mouse and a playtest, and checks the
 * document, the saved file and the run that come out of it. OpenNew makes a world with a fixed
 * window size and a new level in its own data folder, and Press sends one key with its modifiers;
 * the caller disposes of the world. The class is in no shared collection and runs beside others,
 * so a test added here must not change settings that the whole process shares.
 */
using System.Numerics;

namespace Quorrin.Tests.Editor;

/// <summary>The editor driven headless through its keys and mouse, on a level file in a temp folder.</summary>
public sealed class LevelEditorTests
{
    private static void Press(TestWorld w, Key key, params Key[] held)
    {
        // Modifiers go down before the key and are released after the step that handles it. The
        // last step lets the editor see the release, so a held Control does not leak into the next
        // press.
        foreach (var h in held) w.Input.Hold(h);
        w.Input.Tap(key);
        w.Step();
        foreach (var h in held) w.Input.Release(h);
        w.Step();
    }

    private static (TestWorld w, LevelEditor editor, string path) OpenNew()
    {
        var w = new TestWorld();
        // The mouse tests aim at fixed pixels, such as x 640 for the middle lane, so they rely on
        // this window size.
        w.Input.ScreenWidth = 1280;
        w.Input.ScreenHeight = 800;
        var path = Path.Combine(w.DataDir, "levels", "mine.level");
        var editor = LevelEditor.Open("mine", Path.Combine(w.DataDir, "levels"));
        w.Step(3);
        return (w, editor, path);
    }

    [Fact]
    public void KeysPlaceUndoAndSaveALevelThatTheGameReads()
    {
        var (w, editor, path) = OpenNew();
        using (w)
        {
            Assert.Equal(path, editor.Document.Path);
            Assert.DoesNotContain(editor.Issues, i => i.Blocking);
            // The cursor starts at row 0 in the middle lane: three ups and one left bring it to
            // row 3, lane 0.
            Press(w, Key.Up); Press(w, Key.Up); Press(w, Key.Up);
            Press(w, Key.Left);
            Press(w, Key.E);                        // gems float over the track, a layer up
            Press(w, Key.Digit4);
            Assert.Equal('+', editor.Brush.Char);
            Press(w, Key.Space);
            // Get takes row, lane and layer, so this is row 3, lane 0, one layer above the track.
            Assert.Equal('+', editor.Document.Get(3, 0, 1));
            Press(w, Key.Right); Press(w, Key.Space);
            Assert.Equal('+', editor.Document.Get(3, 1, 1));
            Assert.DoesNotContain(editor.Issues, i => i.Message.Contains("gem", StringComparison.Ordinal));

            Press(w, Key.Z, Key.LeftControl);       // undo the second gem
            Assert.Equal('.', editor.Document.Get(3, 1, 1));
            // The issues are worked out again after an undo: with two gems none mentions gems,
            // with one left the complaint is back.
            Assert.Contains(editor.Issues, i => i.Message.Contains("1 gem", StringComparison.Ordinal));
            Press(w, Key.Y, Key.LeftControl);       // and redo it
            Assert.Equal('+', editor.Document.Get(3, 1, 1));
            // Back down to the track, so that the next E climbs to layer 1 and not to layer 2.
            Press(w, Key.Q);

            Press(w, Key.E);                        // a layer up: a cube standing on the track
            Press(w, Key.Up); Press(w, Key.Digit1); Press(w, Key.Space);
            Assert.Equal('N', editor.Document.Get(4, 1, 1));

            // Nothing so far has written the file; the save key alone creates it.
            Assert.False(File.Exists(path));
            Press(w, Key.S, Key.LeftControl);
            Assert.True(File.Exists(path));
            Assert.False(editor.Document.IsDirty);
            // The saved level is read by TrackFileParser as well as by the editor's own loader, so
            // a format that just the editor understands would fail.
            var file = TrackFileParser.Load(path, isLevel: true);
            Assert.Equal(2, file.OfKind(CubeKind.Points).Count());
            Assert.Contains(file.Cells, c => c is { Row: 4, Column: 1, Height: 1, Kind: CubeKind.Normal });
            // Loading and writing again must give the same text, or opening and saving a level
            // would alter it.
            Assert.Equal(File.ReadAllText(path), LevelDocument.Load(path).ToText());
        }
    }

    [Fact]
    public void AMouseDragPaintsAStrokeThatOneUndoTakesBack()
    {
        var (w, editor, _) = OpenNew();
        using (w)
        {
            editor.ToggleView();                    // from above: rows run up the screen
            w.Step(2);
            var before = editor.Document.ToText();
            Press(w, Key.Digit5);                   // paint explosive
            // Up the middle of the window: several rows of the middle lane.
            w.Input.MouseDown(new Vector2(640, 250)); w.Step();
            // The mouse moves in 25-pixel hops with a step after each, 13 in all from 250 to 550,
            // so the stroke is built from many separate moves.
            for (var y = 250; y <= 550; y += 25) { w.Input.MouseMove(new Vector2(640, y)); w.Step(); }
            w.Input.MouseUp(new Vector2(640, 550)); w.Step();
            var painted = Enumerable.Range(0, editor.Document.RowCount).Count(r => editor.Document.Get(r, 1, 0) == 'X');
            // A lower bound and not an exact count, because how many rows the drag crosses depends
            // on the view's scale.
            Assert.True(painted >= 3, "the drag painted " + painted + " cells");
            Press(w, Key.Z, Key.LeftControl);
            // One undo has to bring back the whole text, so the cells of a drag count as a single
            // edit.
            Assert.Equal(before, editor.Document.ToText());
            // A press on the palette picks a cube and paints nothing, even where the track lies under the panel.
            for (var i = 0; i < 6; i++) editor.AddLane();
            editor.ZoomBy(0.1f);
            w.Step(2);
            var wide = editor.Document.ToText();
            // Makes sure that a cell really lies under that point; otherwise the unchanged text
            // below would prove nothing.
            Assert.NotNull(editor.CellUnder(new Vector2(100, 604)));
            w.Input.MouseDown(new Vector2(100, 604)); w.Step();
            w.Input.MouseUp(new Vector2(100, 604)); w.Step();
            Assert.Equal(wide, editor.Document.ToText());
            // The brush was 'X' from the drag, so '+' shows that the palette did take the click.
            Assert.Equal('+', editor.Brush.Char);
        }
    }

    [Fact]
    public void RowsAndLanesByKeys()
    {
        var (w, editor, _) = OpenNew();
        using (w)
        {
            var rows = editor.Document.RowCount;
            Press(w, Key.Up); Press(w, Key.Up);
            Press(w, Key.I, Key.LeftControl);
            Assert.Equal(rows + 1, editor.Document.RowCount);
            Press(w, Key.Delete, Key.LeftControl);
            Assert.Equal(rows, editor.Document.RowCount);
            // Pick two rows with Shift, copy, paste them before the cursor.
            w.Input.Hold(Key.LeftShift); w.Input.Tap(Key.Up); w.Step(); w.Input.Release(Key.LeftShift); w.Step();
            // The cursor's row and the one reached with Shift are picked, so the paste adds two
            // rows.
            Press(w, Key.C, Key.LeftControl);
            Press(w, Key.V, Key.LeftControl);
            Assert.Equal(rows + 2, editor.Document.RowCount);
            Press(w, Key.L, Key.LeftControl);
            // A new level has three lanes; the key makes it four, and the same key with Shift
            // takes it back to three.
            Assert.Equal(4, editor.Document.Lanes);
            Press(w, Key.L, Key.LeftControl, Key.LeftShift);
            Assert.Equal(3, editor.Document.Lanes);
        }
    }

    [Fact]
    public void F5PlaysFromTheCursorsRowAndTheEndComesBackToTheEditorAtTheSamePlace()
    {
        var (w, editor, _) = OpenNew();
        using (w)
        {
            editor.MoveTo(12, 2);
            w.Step();
            var file = EditorPlaytest.TrackFrom(editor.Document, 12, 2, out _)!;
            // The cut track begins at the cursor: row 12 becomes row 0 and the rows before it are
            // gone, while lane 2 keeps its number.
            Assert.Equal(editor.Document.RowCount - 12, file.Length);
            Assert.Contains(file.Cells, c => c is { Row: 0, Column: 2, Kind: CubeKind.Start });
            // The cursor's cell becomes the start, and no second one may remain.
            Assert.Single(file.OfKind(CubeKind.Start));

            Assert.True(editor.PlayFromCursor(bot: true));
            Assert.True(w.PumpUntil(() => GameManager.Instance is { IsStarted: true }), "the run did not start");
            var runner = GameManager.Instance!.Player!;
            Assert.InRange(runner.Transform.Position.X, -0.2f, 0.2f); // the start cube lands on the origin
            // The bot plays the run to its end, and the editor is expected to leave play mode
            // without a key press.
            Assert.True(w.PumpUntil(() => !editor.IsPlaying, 30), "the run never came back to the editor");
            Assert.Null(GameManager.Instance);
            Assert.Equal((12, 2), (editor.Row, editor.Lane));
            Assert.StartsWith("level completed", editor.Playtest?.Result ?? LastMessage(editor));
        }
    }

    /// <summary>
    /// The first level declares speed 9 and must pass it on. The second has no speed line, and null
    /// has to come through, so that a missing speed stays distinguishable from a declared one.
    /// </summary>
    [Theory]
    [InlineData("lanes: 3\nspeed: 9\nNSN\nNNN\nNEN\n", 9f)]
    [InlineData("lanes: 3\nNSN\nNNN\nNEN\n", null)]
    public void APlaytestRunsAtTheSpeedTheLevelDeclares(string text, float? speed)
    {
        var doc = LevelDocument.Parse("custom/fast.level", text);
        Assert.Equal(speed, EditorPlaytest.TrackFrom(doc, 1, 1, out _)!.Speed);
    }

    [Fact]
    public void NothingToReachIsSaidAndNoRunStarts()
    {
        var (w, editor, _) = OpenNew();
        using (w)
        {
            // Looks up the finish in the middle lane of the track layer, so the test does not
            // depend on the length of a new level.
            var end = Enumerable.Range(0, editor.Document.RowCount).First(r => editor.Document.Get(r, 1, 0) == 'E');
            editor.MoveTo(end + 5, 1);
            Assert.False(editor.PlayFromCursor());
            Assert.False(editor.IsPlaying);
            // One row past the finish is the nearest place with no end ahead: no track comes back,
            // and the reason is given through the out parameter.
            Assert.Null(EditorPlaytest.TrackFrom(editor.Document, end + 1, 1, out var why));
            Assert.NotNull(why);
        }
    }

    private static string LastMessage(LevelEditor editor) => editor.LastMessage;
}

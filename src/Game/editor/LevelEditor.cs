/*
 * Runs the level editor as one scene object that owns the cursor, the brush, the camera and a
 * LevelDocument. Open builds the object and hands it the document, Awake makes the camera, track
 * view and panels, and Start puts the cursor on the track. From then on Update either ticks a
 * running playtest or handles keys, then mouse, then redraws and places the camera. Actions change
 * the document or cursor and set the changed flag, and Refresh turns that state into cubes, checks
 * and status text. While a playtest runs, the editor's own objects are switched off and its input
 * is not read.
 */
using System.Globalization;
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The level editor (<c>--edit NAME</c>): the level's cubes in 3D from above or at an angle, a cursor on a row, lane
/// and height layer, a palette, the live checks and a status line. Everything works from the keyboard and from the
/// mouse; every edit can be undone; Ctrl+S saves the file in the level format; F5 plays from the cursor's row.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    public const string SceneName = "LevelEditor";
    private const int PageRows = 20;

    private EditorTrackView view = null!;
    private EditorPanels panels = null!;
    private GameObject cameraObject = null!;
    /// <summary>
    /// Non-null exactly while a test run is on; Update uses this to choose between running the game
    /// and editing.
    /// </summary>
    private EditorPlaytest? playtest;
    /// <summary>
    /// Asks Update for one Refresh per frame however many actions ran in it, so code that alters
    /// what is drawn must set it.
    /// </summary>
    private bool changed = true;
    /// <summary>
    /// Set by a first Escape with unsaved changes, so that the next one quits. A message shown
    /// through Say clears it, which makes the warning appear again.
    /// </summary>
    private bool quitArmed;
    private bool painting;
    private bool erasing;
    /// <summary>
    /// Fixed end of a row selection, the cursor's row being the other end; null means that only the
    /// cursor's row is picked.
    /// </summary>
    private int? anchorRow;
    /// <summary>
    /// Row the camera looks at, kept apart from Row so that the wheel can scroll, and the mouse can
    /// paint, without one dragging the other along.
    /// </summary>
    private float focusRow;
    private List<LevelIssue> issues = new();

    public LevelDocument Document { get; private set; } = null!;
    public int Row { get; private set; }
    public int Lane { get; private set; }
    public int Layer { get; private set; }
    public int BrushIndex { get; private set; }
    public bool TopView { get; private set; }
    public float Zoom { get; private set; } = 1f;
    public IReadOnlyList<LevelIssue> Issues => issues;
    public bool IsPlaying => playtest != null;
    public EditorPlaytest? Playtest => playtest;
    public EditorBrushes.Brush Brush => EditorBrushes.All[BrushIndex];
    public EditorTrackView View => view;
    /// <summary>The last line said on screen (saved, undone, what a run came to).</summary>
    public string LastMessage => panels.Message;

    /// <summary>
    /// Opens the level file for <paramref name="nameOrPath"/>: a path to a ".level" file as given, a plain name in
    /// <paramref name="levelsDir"/> (the player's own levels) when set, else in the game's levels folder. A file that is
    /// not there yet is a new level, written on the first save.
    /// </summary>
    public static LevelEditor Open(string nameOrPath, string? levelsDir = null)
    {
        // Resolved before any object is made, so a bad name throws without leaving a half-built
        // editor in the scene.
        var path = ResolvePath(nameOrPath, levelsDir);
        LevelDocument doc;
        if (File.Exists(path))
        {
            doc = LevelDocument.Load(path);
            Log.Info("LevelEditor - Open() {0}", path);
        }
        else
        {
            doc = LevelDocument.New(path);
            Log.Info("LevelEditor - Open() new level {0}", path);
        }
        GameScenes.Register();
        RunScenes.EnsureLevelManager();
        var go = new GameObject("LevelEditor");
        // The editor outlives scene loads, and with it the document and its unsaved edits.
        GameObject.DontDestroyOnLoad(go);
        var editor = go.AddComponent<LevelEditor>();
        // Document is set only after AddComponent has returned, so code that runs inside that call
        // must not read it; Start is the first to need it.
        editor.Document = doc;
        return editor;
    }

    public static string ResolvePath(string nameOrPath, string? levelsDir)
    {
        // A slash or the extension marks a path, which is taken relative to the working directory
        // and not to the levels folder: "mine/one" becomes mine/one.level there, while plain "one"
        // goes on to the folder lookup below.
        if (nameOrPath.EndsWith(LevelCatalogue.LevelExtension, StringComparison.OrdinalIgnoreCase) || nameOrPath.Contains('/') || nameOrPath.Contains('\\'))
            return Path.GetFullPath(nameOrPath.EndsWith(LevelCatalogue.LevelExtension, StringComparison.OrdinalIgnoreCase) ? nameOrPath : nameOrPath + LevelCatalogue.LevelExtension);
        // A plain name becomes a file name, so dots, spaces and the empty name are refused here.
        if (nameOrPath.Length == 0 || !nameOrPath.All(c => char.IsLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException("a level name is letters, digits, '_' and '-' (or give a path to a .level file): \"" + nameOrPath + "\"");
        return Path.GetFullPath(Path.Combine(levelsDir ?? LevelCatalogue.LevelsFolder, nameOrPath + LevelCatalogue.LevelExtension));
    }

    // A run changes the scene's light and fog for its own look; the editor wants every row clear.
    private static void ApplyLook()
    {
        RenderSettings.Fog = false;
        RenderSettings.HeightFog = false;
        RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.58f);
    }

    protected override void Awake()
    {
        ApplyLook();
        var sun = new GameObject("EditorSun", Transform);
        sun.Transform.Rotation = MathUtil.Euler(52f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;
        cameraObject = new GameObject("Main Camera", Transform) { Tag = "MainCamera" };
        var cam = cameraObject.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 160f;
        cam.BackgroundColor = TrackPalette.Sky;
        // An event system that is already present is kept, and one is made only when there is
        // none.
        if (EventSystem.Current == null) new GameObject("EventSystem", Transform) { Tag = "EventSystem" }.AddComponent<EventSystem>();
        view = new EditorTrackView();
        view.Root.Transform.SetParent(Transform);
        panels = new EditorPanels();
        panels.Root.Transform.SetParent(Transform);
        panels.BrushClicked += i => { BrushIndex = i; changed = true; };
        // The index comes from the list as last shown, while issues is replaced on each Refresh,
        // hence the range check. The lane stays and the camera follows to the issue's row.
        panels.IssueClicked += i => { if (i < issues.Count) { MoveTo(issues[i].Row, Lane); } };
    }

    protected override void Start()
    {
        // First row with an 'S' in some lane at height 0. FirstOrDefault yields 0 when there is
        // none or the document has no rows, so the cursor then starts on row 0.
        Row = Math.Max(0, Enumerable.Range(0, Document.RowCount).FirstOrDefault(r => Enumerable.Range(0, Document.Lanes).Any(l => Document.Get(r, l, 0) == 'S')));
        Lane = Math.Clamp(Document.Lanes / 2, 0, Document.Lanes - 1);
        focusRow = Row;
        Refresh();
    }

    protected override void Update()
    {
        if (playtest != null)
        {
            // Tick returns false once the run is over. The frame that ends it also returns, so a
            // key pressed in that frame is not handled a second time as an editor command.
            if (playtest.Tick()) return;
            EndPlaytest();
            return;
        }
        HandleKeys();
        HandleMouse();
        // Input comes first so that this frame's edits are drawn in this frame; the camera is
        // placed every frame, changed or not.
        if (changed) Refresh();
        PlaceCamera();
    }

    // ---------- actions (the keys and the mouse call these; tests too) ----------

    public void MoveTo(int row, int lane, bool follow = true)
    {
        // There is no upper limit: the cursor may stand beyond the last row, and Refresh stretches
        // the grid to reach it. Math.Clamp throws when its maximum is below its minimum, so the
        // document must keep at least one lane.
        Row = Math.Max(0, row);
        Lane = Math.Clamp(lane, 0, Document.Lanes - 1);
        if (follow) focusRow = Row;
        changed = true;
    }

    public void SetLayer(int layer) { Layer = Math.Clamp(layer, LevelDocument.MinHeight, LevelDocument.MaxHeight); changed = true; }
    /// <summary>
    /// The remainder is taken twice because C# keeps the sign of a negative index: with 8 brushes,
    /// -1 gives -1, then 7, so stepping back from the first brush lands on the last.
    /// </summary>
    public void SelectBrush(int index) { BrushIndex = ((index % EditorBrushes.All.Count) + EditorBrushes.All.Count) % EditorBrushes.All.Count; changed = true; }
    public void ToggleView() { TopView = !TopView; changed = true; }
    /// <summary>
    /// Zoom scales the camera's distance, so a factor above 1 moves away and one below 1 moves
    /// closer.
    /// </summary>
    public void ZoomBy(float factor) { Zoom = Math.Clamp(Zoom * factor, 0.35f, 4f); changed = true; }

    public bool Place() => Edit(() => Document.Set(Row, Lane, Layer, Brush.Char));
    public bool Erase() => Edit(() => Document.Set(Row, Lane, Layer, TrackFileParser.Empty));

    public void InsertRow() { Document.InsertRow(Row); Say("row inserted at " + (Row + 1)); changed = true; }

    public void DeleteRow()
    {
        if (Document.RowCount <= 1) { Say("the last row stays"); return; }
        Document.DeleteRow(Row);
        Row = Math.Min(Row, Document.RowCount - 1);
        Say("row " + (Row + 1) + " deleted");
        changed = true;
    }

    public void Copy()
    {
        var (first, last) = Picked();
        Document.CopyRows(first, last);
        Say(last > first ? string.Format(CultureInfo.InvariantCulture, "rows {0}–{1} copied", first + 1, last + 1) : "row " + (first + 1) + " copied");
    }

    public void Paste()
    {
        // Rows go in before the cursor's row, which keeps its number, so the cursor ends up on the
        // first pasted row.
        if (!Document.HasClipboard) { Say("nothing copied yet (Ctrl+C)"); return; }
        Document.PasteRows(Row);
        Say("pasted before row " + (Row + 1));
        changed = true;
    }

    public void AddLane() { if (Document.AddLane()) Say(Document.Lanes + " lanes"); else Say("at most " + LevelDocument.MaxLanes + " lanes"); changed = true; }

    public void RemoveLane()
    {
        // The cursor is pulled in when its lane was the one that went: on lane index 4 of 5 it
        // moves to 3.
        if (Document.RemoveLane()) { Lane = Math.Min(Lane, Document.Lanes - 1); Say(Document.Lanes + " lanes"); }
        else Say("one lane stays");
        changed = true;
    }

    /// <summary>
    /// A step back or forward can change the number of rows or lanes, so the cursor is clamped
    /// before the next Refresh reads the cell under it.
    /// </summary>
    public void Undo() { Say(Document.Undo() ? "undone" : "nothing to undo"); ClampCursor(); changed = true; }
    public void Redo() { Say(Document.Redo() ? "redone" : "nothing to redo"); ClampCursor(); changed = true; }

    public bool Save()
    {
        try
        {
            Document.Save();
            // Reached only when the write succeeded; a failed save leaves the catalogue's entry
            // alone.
            LevelCatalogue.Forget(Document.Name);
            Say("saved " + Path.GetFileName(Document.Path));
            Log.Info("LevelEditor - Save() {0}", Document.Path);
            // Redraws the status line, whose star follows Document.IsDirty.
            changed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("could not save: " + e.Message);
            Log.Error("LevelEditor - Save() {0}: {1}", Document.Path, e.Message);
            return false;
        }
    }

    /// <summary>Plays the level from the cursor's row, the runner on the cursor's lane; false (said on screen) when it cannot be played.</summary>
    public bool PlayFromCursor(bool bot = false)
    {
        // The track is built before anything is hidden, so a level that cannot be played leaves
        // the editor on screen with the reason shown.
        var file = EditorPlaytest.TrackFrom(Document, Row, Lane, out var problem);
        if (file == null) { Say(problem ?? "cannot play"); return false; }
        SetEditing(false);
        playtest = EditorPlaytest.Begin(file, bot);
        return true;
    }

    // ---------- internals ----------

    private bool Edit(Func<bool> edit)
    {
        var done = edit();
        if (done) changed = true;
        return done;
    }

    private (int first, int last) Picked()
    {
        var a = anchorRow ?? Row;
        // Puts the two ends in order, as the anchor may lie on either side: anchor 7 with the
        // cursor on 3 gives (3, 7). Both ends are included.
        return a <= Row ? (a, Row) : (Row, a);
    }

    private void ClampCursor()
    {
        Lane = Math.Clamp(Lane, 0, Document.Lanes - 1);
        // Row may equal RowCount, one past the last row, which leaves room to add at the end.
        Row = Math.Clamp(Row, 0, Math.Max(0, Document.RowCount));
    }

    private void Say(string text)
    {
        panels.ShowMessage(text);
        quitArmed = false;
    }

    private void Refresh()
    {
        changed = false;
        view.Sync(Document);
        view.ShowCursor(Row, Lane, Layer);
        // The grid covers the cursor even past the end: with 40 rows and Row 44 it is drawn 45
        // rows long.
        view.ShowGrid(Document.Lanes, Math.Max(Document.RowCount, Row + 1), Layer);
        if (anchorRow is { } a && a != Row) view.ShowSelection(a, Row, Document.Lanes, Layer); else view.HideSelection();
        issues = LevelChecks.Run(Document);
        panels.ShowIssues(issues);
        panels.ShowBrush(BrushIndex);
        var cell = Document.Get(Row, Lane, Layer);
        panels.ShowStatus(string.Format(CultureInfo.InvariantCulture,
            "{0}{1}   row {2}/{3}   lane {4}/{5}   layer {6}   cell '{7}'   cube: {8} '{9}'   {10} view   F1 keys",
            Path.GetFileName(Document.Path), Document.IsDirty ? " *" : "", Row + 1, Document.RowCount, Lane + 1, Document.Lanes, Layer, cell,
            Brush.Name, Brush.Char, TopView ? "top" : "angled"));
    }

    private void PlaceCamera()
    {
        // Lanes sit on whole numbers from 0, so 5 lanes have their middle at 2 and 4 lanes at 1.5.
        var centre = (Document.Lanes - 1) / 2f;
        var t = cameraObject.Transform;
        if (TopView)
        {
            t.Position = new Vector3(centre, Layer + 16f * Zoom, focusRow + 2f);
            t.Rotation = MathUtil.Euler(90f, 0f, 0f);
        }
        else
        {
            // Looking down the track from behind, the cursor's row just below the middle: the rows behind it stay in view.
            t.Position = new Vector3(centre, Layer + 10f * Zoom, focusRow - 9f * Zoom);
            t.Rotation = MathUtil.Euler(48f, 0f, 0f);
        }
    }

    private void SetEditing(bool on)
    {
        view.Root.SetActive(on);
        panels.SetVisible(on);
        cameraObject.SetActive(on);
    }

    private void EndPlaytest()
    {
        // Read before the field is cleared, since the result is reached through it.
        var result = playtest?.Result;
        playtest = null;
        // Undoes the light and fog the run left behind.
        ApplyLook();
        SetEditing(true);
        Say(result ?? "back from the run");
        changed = true;
    }

    private static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private void HandleKeys()
    {
        if (Input.GetKeyDown(Key.F1)) panels.ToggleHelp();
        if (Input.GetKeyDown(Key.Escape))
        {
            // Escape closes the help first, and only without help on screen does it count towards
            // quitting.
            if (panels.HelpShown) { panels.ToggleHelp(); return; }
            if (Document.IsDirty && !quitArmed) { panels.ShowMessage("unsaved changes: Ctrl+S saves, Escape again quits"); quitArmed = true; return; }
            Application.Quit();
            return;
        }
        if (Ctrl)
        {
            if (Input.GetKeyDown(Key.S)) Save();
            if (Input.GetKeyDown(Key.Z)) { if (Shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.C)) Copy();
            if (Input.GetKeyDown(Key.V)) Paste();
            if (Input.GetKeyDown(Key.I)) InsertRow();
            if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.K)) DeleteRow();
            if (Input.GetKeyDown(Key.L)) { if (Shift) RemoveLane(); else AddLane(); }
            // Leaves before the plain keys, or Ctrl+V would also switch the view and Ctrl+Delete
            // would also erase a cell.
            return;
        }
        if (Input.GetKeyDown(Key.F5)) { PlayFromCursor(); return; }

        var pick = Shift;
        void Move(int rows, int lanes)
        {
            // Shift sets the anchor once and keeps it: from Row 4, two Shift+Up leave the anchor
            // at 4 and Row at 6, so Copy takes three rows. A row move without Shift drops the
            // selection, while a lane move leaves it as it is.
            if (rows != 0) { if (pick) anchorRow ??= Row; else anchorRow = null; }
            MoveTo(Row + rows, Lane + lanes);
        }
        if (Input.GetKeyDown(Key.Up)) Move(1, 0);
        if (Input.GetKeyDown(Key.Down)) Move(-1, 0);
        if (Input.GetKeyDown(Key.Left)) Move(0, -1);
        if (Input.GetKeyDown(Key.Right)) Move(0, 1);
        if (Input.GetKeyDown(Key.PageUp)) Move(PageRows, 0);
        if (Input.GetKeyDown(Key.PageDown)) Move(-PageRows, 0);
        if (Input.GetKeyDown(Key.Home)) { anchorRow = null; MoveTo(0, Lane); }
        if (Input.GetKeyDown(Key.End)) { anchorRow = null; MoveTo(Math.Max(0, Document.RowCount - 1), Lane); }
        if (Input.GetKeyDown(Key.Q)) SetLayer(Layer - 1);
        if (Input.GetKeyDown(Key.E)) SetLayer(Layer + 1);
        if (Input.GetKeyDown(Key.V)) ToggleView();
        if (Input.GetKeyDown(Key.Tab)) SelectBrush(BrushIndex + (pick ? -1 : 1));
        // Keys 1 to 9 pick brushes 0 to 8; for i = 9 the key value just below Digit1 picks brush
        // 9. SelectBrush wraps an index beyond the palette.
        for (var i = 0; i < 10; i++)
            if (Input.GetKeyDown(Key.Digit1 + (i == 9 ? -1 : i))) SelectBrush(i);
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) Place();
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) Erase();
        // Zoom goes by the typed character and not by key position, so it follows the keyboard
        // layout; '=' counts as well, so '+' needs no Shift where the two share a key.
        var typed = Input.InputString;
        if (typed.Contains('+') || typed.Contains('=')) ZoomBy(1f / 1.2f);
        if (typed.Contains('-')) ZoomBy(1.2f);
    }

    private void HandleMouse()
    {
        var scroll = Input.MouseScrollDelta;
        if (scroll != 0f)
        {
            if (Ctrl) ZoomBy(scroll > 0 ? 1f / 1.15f : 1.15f);
            else { focusRow = Math.Max(0f, focusRow + scroll * 3f); changed = true; }
        }
        var point = Input.MousePosition;
        var left = Input.GetMouseButton(0);
        var right = Input.GetMouseButton(1);
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            // A press on a panel starts no stroke, so dragging from there onto the track paints
            // nothing.
            if (panels.Covers(point)) return;
            painting = left;
            // The left button wins when both are down, so painting and erasing are not both set.
            erasing = right && !left;
            if (painting || erasing) Document.BeginStroke();
        }
        // The stroke ends when the button that began it is released, wherever the pointer is, so
        // that BeginStroke gets its EndStroke.
        if ((painting && !left) || (erasing && !right))
        {
            painting = erasing = false;
            Document.EndStroke();
            return;
        }
        if (!painting && !erasing) return;
        if (CellUnder(point) is not { } cell) return;
        // The camera must stay put here: if it followed, the cell under a resting pointer would
        // change from frame to frame and the stroke would run along the track by itself.
        MoveTo(cell.row, cell.lane, follow: false);
        if (painting) Place(); else Erase();
    }

    /// <summary>The cell of the current layer under a screen point, by a ray from the camera to the layer's floor.</summary>
    public (int row, int lane)? CellUnder(Vector2 screenPoint)
    {
        var camera = cameraObject.GetComponent<Camera>()!;
        var t = cameraObject.Transform;
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        // Half the vertical field of view in radians: 55 degrees gives the tangent of 27.5, about
        // 0.52. The horizontal offset is widened by w / h to match the window's shape.
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var x = (screenPoint.X / w * 2f - 1f) * tan * w / h;
        var y = (screenPoint.Y / h * 2f - 1f) * tan;
        var dir = Vector3.Normalize(t.Forward + t.Right * x + t.Up * y);
        // Cubes are centred on whole heights, so a layer's floor lies half a unit lower.
        var floor = Layer - 0.5f;
        // A ray almost level with the floor would divide by nearly zero, and a k of zero or less
        // puts the floor behind the camera; neither has a cell.
        if (MathF.Abs(dir.Y) < 1e-4f) return null;
        var k = (floor - t.Position.Y) / dir.Y;
        if (k <= 0) return null;
        var hit = t.Position + dir * k;
        // Cells are centred on whole numbers, so rounding finds the nearest: a hit at X 1.6 is
        // lane 2.
        var lane = (int)MathF.Round(hit.X);
        var row = (int)MathF.Round(hit.Z);
        if (lane < 0 || lane >= Document.Lanes || row < 0 || row > LevelDocument.MaxRows) return null;
        return (row, lane);
    }
}

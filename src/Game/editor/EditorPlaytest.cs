using System.Globalization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// A run of the level under edit from a chosen row, through the real game scene: the rows before it are left out
/// and the runner starts on the chosen lane. B hands the run to the bot and back; Escape, the end or a death return
/// to the editor.
/// </summary>
public sealed class EditorPlaytest
{
    public const string LevelSceneName = "EditorPlaytestLevel";
    private const float EndPause = 1.2f;

    private RunnerBot? bot;
    private bool botOn;
    private bool loaded;
    private bool leaving;
    private bool left;
    private float endedAt = -1f;

    /// <summary>What the run came to, shown back in the editor.</summary>
    public string? Result { get; private set; }
    public bool BotPlays => botOn;

    /// <summary>
    /// The level as the game would read it from <paramref name="row"/> on: its start moved to that row on
    /// <paramref name="lane"/> (standing on the highest cube there, or a new cube on the floor). Null with the reason
    /// when there is nothing to play.
    /// </summary>
    public static TrackFile? TrackFrom(LevelDocument doc, int row, int lane, out string? problem)
    {
        problem = null;
        if (row >= doc.RowCount) { problem = "the cursor is past the last row"; return null; }
        var file = new TrackFile { Path = doc.Path, Name = LevelSceneName, Lanes = doc.Lanes, Length = doc.RowCount - row, Speed = DeclaredSpeed(doc) };
        var startHeight = 0;
        foreach (var h in doc.Heights.OrderByDescending(h => h))
            if (doc.Get(row, lane, h) is var c && c != TrackFileParser.Empty && c != '+') { startHeight = h; break; }
        foreach (var h in doc.Heights)
            for (var r = row; r < doc.RowCount; r++)
                for (var l = 0; l < doc.Lanes; l++)
                {
                    var c = doc.Get(r, l, h);
                    if (r == row && l == lane && h == startHeight) c = 'S';
                    else if (c == 'S') c = 'N';
                    if (!TrackFileParser.Alphabet.TryGetValue(c, out var kind) || kind == CubeKind.PointPlace) continue;
                    file.Cells.Add(new TrackCell(r - row, l, h, kind, 0, 0));
                }
        if (!file.OfKind(CubeKind.End).Any()) { problem = "no end cube after row " + (row + 1) + ": nothing to reach"; return null; }
        return file;
    }

    /// <summary>The speed the level's header declares, so a playtest runs at the level's pace; the base speed while the text does not read.</summary>
    private static float? DeclaredSpeed(LevelDocument doc)
    {
        try { return TrackFileParser.Parse(doc.Path, doc.ToText(), isLevel: true).Speed; }
        catch (TrackFileException) { return null; }
    }

    public static EditorPlaytest Begin(TrackFile file, bool bot)
    {
        var test = new EditorPlaytest { botOn = bot };
        SceneManager.Register(LevelSceneName, _ => TrackBuilder.BuildLevel(file));
        GameManager.OnLevelCompleted += test.OnEnded;
        var op = SceneManager.LoadSceneAsync(RunScenes.GameScene);
        op.Completed += _ =>
        {
            if (GameManager.Instance != null) GameManager.Instance.LevelName = LevelSceneName;
            test.loaded = true;
        };
        Log.Info("EditorPlaytest - Begin() {0} rows, bot={1}", file.Length, bot);
        return test;
    }

    /// <summary>One frame; false once the run is over and its scenes are gone.</summary>
    public bool Tick()
    {
        if (left) return false;
        if (Input.GetKeyDown(Key.B)) botOn = !botOn;
        if (Input.GetKeyDown(Key.Escape) && !leaving) { Result ??= "run left"; Leave(); return true; }
        if (endedAt >= 0f && !leaving && Time.RealTime - endedAt >= EndPause) Leave();
        if (botOn && loaded && !leaving) Bot().Tick();
        return true;
    }

    private RunnerBot Bot() => bot ??= RunnerBot.Steering();

    private void OnEnded(string level, int score, float playedTime)
    {
        if (level != LevelSceneName || endedAt >= 0f) return;
        var won = GameManager.Instance?.Player?.LevelCompleted == true;
        Result = string.Format(CultureInfo.InvariantCulture, "{0} after {1:0.0} s, {2} point(s)", won ? "level completed" : "run lost", playedTime, score);
        endedAt = Time.RealTime;
    }

    private void Leave()
    {
        leaving = true;
        GameManager.OnLevelCompleted -= OnEnded;
        var manager = GameManager.Instance;
        void Unload() => SceneManager.UnloadSceneAsync(RunScenes.GameScene, () => left = true);
        if (manager != null) manager.UnloadLevel(Unload);
        else if (SceneManager.IsLoaded(RunScenes.GameScene)) Unload();
        else left = true;
    }
}

using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The game's music and sound effects, synthesised on first use: bright chiptune loops for the menus and
/// the runs, and short effects named after the feedback hooks that play them.
/// </summary>
public static class GameAudio
{
    /// <summary>
    /// Ordinal keys make names case-sensitive, as they are in the switch of MakeEffect: "Jump"
    /// finds nothing where "jump" does.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> effects = new(StringComparer.Ordinal);
    private static List<AudioClip>? menuMusics;
    private static List<AudioClip>? levelMusics;
    private static readonly object gate = new();

    /// <summary>The names of the effects, as the feedback hooks name them.</summary>
    public static readonly string[] EffectNames =
    [
        "jump", "forceJump", "landing", "pointsTaken", "speedUpTaken", "slowDownTaken", "death", "win",
        "ice", "explosion", "break", "click", "slide", "star", "star1", "star2", "star3", "pause", "resume", "countdown", "go", "warn", "locked", "bump", "fall",
    ];

    /// <summary>The sound of the end panel's star number <paramref name="index"/> (0, 1, 2): each a step higher.</summary>
    public static string StarEffect(int index) => "star" + Math.Clamp(index + 1, 1, 3);

    private static Task? musicTask, levelMusicTask;

    /// <summary>
    /// Starts making one of the menus' songs, picked at random, on a worker, so the first scene does not wait for it.
    /// The music player makes the others while that one plays (<see cref="MusicManager"/>).
    /// </summary>
    public static Task PrepareMusic()
    {
        lock (gate) return musicTask ??= Task.Run(() => { var songs = MenuMusics; songs[Random.Shared.Next(songs.Count)].Make(); });
    }

    /// <summary>
    /// Starts making the runs' songs on a worker (when a run is being set up): until then they cost nothing, and a
    /// song the run plays before its turn comes is made on the spot.
    /// </summary>
    public static Task PrepareLevelMusic()
    {
        // The menus' songs too: the menus after the run may pick any of them.
        lock (gate) return levelMusicTask ??= Task.Run(() => { foreach (var song in LevelMusics.Concat(MenuMusics)) song.Make(); });
    }

    /// <summary>
    /// Returns null for a name that MakeEffect does not know.
    /// </summary>
    public static AudioClip? Effect(string name)
    {
        lock (gate)
        {
            if (effects.TryGetValue(name, out var c)) return c;
            var made = MakeEffect(name);
            // A null is not stored, so an unknown name goes through MakeEffect, and logs its
            // warning, on every request.
            if (made != null) effects[name] = made;
            return made;
        }
    }

    // The sounds a run can play: made while its scene is built, so none is synthesised (and its samples allocated)
    // in the middle of play.
    private static readonly string[] runEffects =
        ["jump", "forceJump", "landing", "pointsTaken", "countdown", "go", "warn", "bump", "fall", "speedUpTaken",
         "slowDownTaken", "death", "win", "ice", "explosion", "break", "slide", "pause", "resume", "star1", "star2", "star3"];

    public static void PrepareRunEffects()
    {
        foreach (var name in runEffects) Effect(name);
    }

    public static void PlayEffect(string name, float volume = 1f)
    {
        SoundManager.PlaySound(Effect(name), volume);
        if (Caption.KeyOfSound(name) is { } caption) Caption.Show(caption);
    }

    public static List<AudioClip> MenuMusics
    {
        get { lock (gate) return menuMusics ??= [LaterSong("menu_sunny", 1, 112, 60, [0, 5, 9, 7]), LaterSong("menu_breeze", 2, 100, 65, [0, 9, 5, 7])]; }
    }

    /// <summary>The run songs, one per world in world order.</summary>
    public static List<AudioClip> LevelMusics
    {
        get
        {
            lock (gate)
                return levelMusics ??= Worlds.All.Select(w => LaterSong(w.Song.Name, w.Song.Seed, w.Song.Bpm, w.Song.Root, w.Song.Progression)).ToList();
        }
    }

    private const int SongBars = 8;

    private static float SongSeconds(float bpm) => SongBars * 4 * (60f / bpm) + 0.05f;

    private static AudioClip LaterSong(string name, int seed, float bpm, int root, int[] progression) =>
        new(name, Synth.SampleCount(SongSeconds(bpm)), Synth.SampleRate, () => Song(seed, bpm, root, progression));

    // Four bars per chord pass, two passes: a loop of eight bars with bass, chords, a melody and drums.
    private static short[] Song(int seed, float bpm, int root, int[] progression)
    {
        var beat = 60f / bpm;
        var bars = SongBars;
        var synth = new Synth(SongSeconds(bpm), seed);
        var rnd = new Random(seed * 7919);
        int[] major = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16];
        var minorFeel = progression.Contains(3);
        for (var bar = 0; bar < bars; bar++)
        {
            var chordRoot = root + progression[bar % progression.Length];
            var third = minorFeel && bar % 4 == 0 ? 3 : 4;
            var t0 = bar * 4 * beat;
            // Bass: root and fifth on the beats.
            for (var b = 0; b < 4; b++)
            {
                var n = chordRoot - 24 + (b % 2 == 1 ? 7 : 0);
                synth.Note(t0 + b * beat, beat * 0.9f, Synth.Midi(n), Synth.Midi(n), Synth.Wave.Triangle, 0.55f, 0.005f, 0.08f);
            }
            // Arpeggio on eighths.
            int[] arp = [0, third, 7, 12, 7, third, 0, 7];
            for (var e = 0; e < 8; e++)
            {
                var n = chordRoot - 12 + arp[e];
                synth.Note(t0 + e * beat / 2, beat / 2 * 0.8f, Synth.Midi(n), Synth.Midi(n), Synth.Wave.Pulse, 0.12f, 0.003f, 0.05f);
            }
            // Melody: a simple phrase per bar, repeated with a variation in the second half.
            var steps = bar % 2 == 0 ? new[] { 0, 1, 2, 3 } : new[] { 4, 2, 3, 1 };
            for (var s = 0; s < 4; s++)
            {
                if (rnd.NextDouble() < 0.2) continue;
                var degree = major[(steps[s] + progression[bar % progression.Length] / 2 + (bar >= 4 ? 2 : 0)) % major.Length];
                var n = root + 12 + degree;
                var len = s == 3 ? beat * 0.95f : beat * 0.7f;
                synth.Note(t0 + s * beat, len, Synth.Midi(n), Synth.Midi(n), Synth.Wave.Square, 0.16f, 0.01f, 0.1f);
                synth.Note(t0 + s * beat, len, Synth.Midi(n + 12), Synth.Midi(n + 12), Synth.Wave.Sine, 0.08f, 0.01f, 0.1f);
            }
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on eighths.
            for (var b = 0; b < 4; b++)
            {
                var t = t0 + b * beat;
                if (b % 2 == 0) synth.Note(t, 0.12f, 150, 45, Synth.Wave.Sine, 0.7f, 0.001f, 0.08f);
                else synth.Note(t, 0.1f, 3000, 2000, Synth.Wave.Noise, 0.3f, 0.001f, 0.08f);
                synth.Note(t + beat / 2, 0.03f, 9000, 9000, Synth.Wave.Noise, 0.08f, 0.001f, 0.02f);
            }
        }
        return synth.ToPcm(0.7f);
    }

    private static AudioClip? MakeEffect(string name)
    {
        Synth s;
        switch (name)
        {
            case "jump":
                s = new Synth(0.18f); s.Note(0, 0.18f, 330, 760, Synth.Wave.Square, 0.5f, 0.002f, 0.06f); break;
            case "forceJump":
                s = new Synth(0.4f); s.Note(0, 0.4f, 200, 1200, Synth.Wave.Square, 0.5f, 0.002f, 0.1f); s.Note(0, 0.4f, 400, 2400, Synth.Wave.Sine, 0.2f); break;
            case "landing":
                s = new Synth(0.1f); s.Note(0, 0.1f, 160, 60, Synth.Wave.Sine, 0.6f, 0.001f, 0.06f); s.Note(0, 0.05f, 600, 600, Synth.Wave.Noise, 0.15f); break;
            case "pointsTaken":
                s = new Synth(0.25f); s.Note(0, 0.08f, 988, 988, Synth.Wave.Square, 0.4f); s.Note(0.07f, 0.18f, 1319, 1319, Synth.Wave.Square, 0.4f, 0.002f, 0.1f); break;
            case "star":
                s = new Synth(0.4f); s.Note(0, 0.1f, 1047, 1047, Synth.Wave.Triangle, 0.5f); s.Note(0.08f, 0.1f, 1319, 1319, Synth.Wave.Triangle, 0.5f); s.Note(0.16f, 0.24f, 1568, 1568, Synth.Wave.Triangle, 0.5f, 0.002f, 0.15f); break;
            case "star1":
            case "star2":
            case "star3":
            {
                // A rising chime: the third star is the brightest.
                var step = name[^1] - '1';
                int[] root = [72, 76, 79];
                s = new Synth(0.55f);
                var n = root[step];
                s.Note(0, 0.09f, Synth.Midi(n), Synth.Midi(n), Synth.Wave.Triangle, 0.5f);
                s.Note(0.07f, 0.4f, Synth.Midi(n + 12), Synth.Midi(n + 12), Synth.Wave.Triangle, 0.5f, 0.002f, 0.3f);
                s.Note(0.07f, 0.4f, Synth.Midi(n + 19), Synth.Midi(n + 19), Synth.Wave.Sine, 0.18f, 0.002f, 0.3f);
                break;
            }
            case "pause":
                s = new Synth(0.2f); s.Note(0, 0.09f, 880, 880, Synth.Wave.Triangle, 0.5f); s.Note(0.09f, 0.11f, 660, 660, Synth.Wave.Triangle, 0.5f, 0.002f, 0.06f); break;
            case "resume":
                s = new Synth(0.2f); s.Note(0, 0.09f, 660, 660, Synth.Wave.Triangle, 0.5f); s.Note(0.09f, 0.11f, 880, 880, Synth.Wave.Triangle, 0.5f, 0.002f, 0.06f); break;
            case "countdown":
                s = new Synth(0.15f); s.Note(0, 0.15f, 1047, 1047, Synth.Wave.Square, 0.35f, 0.002f, 0.1f); break;
            case "go":
                s = new Synth(0.3f); s.Note(0, 0.3f, 1568, 1568, Synth.Wave.Square, 0.35f, 0.002f, 0.2f); s.Note(0, 0.3f, 784, 784, Synth.Wave.Triangle, 0.3f, 0.002f, 0.2f); break;
            case "warn":
                // Two soft low blips: something dangerous lies ahead in the lane.
                s = new Synth(0.3f); s.Note(0, 0.1f, 330, 330, Synth.Wave.Triangle, 0.4f, 0.005f, 0.06f); s.Note(0.14f, 0.12f, 262, 262, Synth.Wave.Triangle, 0.4f, 0.005f, 0.08f); break;
            case "bump":
                // A dull thud: the runner stopped against a wall.
                s = new Synth(0.25f); s.Note(0, 0.22f, 120, 45, Synth.Wave.Sine, 0.8f, 0.001f, 0.15f); s.Note(0, 0.06f, 900, 300, Synth.Wave.Noise, 0.3f, 0.001f, 0.04f); break;
            case "fall":
                // A falling whistle into the void.
                s = new Synth(0.7f); s.Note(0, 0.7f, 1100, 180, Synth.Wave.Sine, 0.5f, 0.01f, 0.25f); s.Note(0, 0.7f, 1650, 270, Synth.Wave.Triangle, 0.15f, 0.01f, 0.25f); break;
            case "locked":
                s = new Synth(0.22f); s.Note(0, 0.1f, 220, 200, Synth.Wave.Square, 0.4f); s.Note(0.1f, 0.12f, 180, 160, Synth.Wave.Square, 0.4f, 0.002f, 0.06f); break;
            case "speedUpTaken":
                s = new Synth(0.3f); s.Note(0, 0.3f, 400, 1600, Synth.Wave.Triangle, 0.6f, 0.002f, 0.08f); break;
            case "slowDownTaken":
                s = new Synth(0.3f); s.Note(0, 0.3f, 900, 250, Synth.Wave.Triangle, 0.6f, 0.002f, 0.08f); break;
            case "death":
                s = new Synth(0.7f); s.Note(0, 0.6f, 440, 70, Synth.Wave.Square, 0.45f, 0.002f, 0.2f); s.Note(0, 0.3f, 800, 200, Synth.Wave.Noise, 0.25f); break;
            case "win":
                s = new Synth(0.9f);
                int[] notes = [72, 76, 79, 84];
                for (var i = 0; i < notes.Length; i++) s.Note(i * 0.11f, i == 3 ? 0.5f : 0.12f, Synth.Midi(notes[i]), Synth.Midi(notes[i]), Synth.Wave.Square, 0.4f, 0.002f, i == 3 ? 0.35f : 0.04f);
                break;
            case "ice":
                s = new Synth(0.6f);
                for (var i = 0; i < 5; i++) s.Note(i * 0.08f, 0.25f, 2000 + i * 350, 2200 + i * 350, Synth.Wave.Sine, 0.25f, 0.002f, 0.2f);
                break;
            case "explosion":
                s = new Synth(0.8f); s.Note(0, 0.8f, 1200, 80, Synth.Wave.Noise, 0.8f, 0.001f, 0.6f); s.Note(0, 0.4f, 90, 35, Synth.Wave.Sine, 0.7f, 0.001f, 0.3f); break;
            case "break":
                s = new Synth(0.3f); s.Note(0, 0.3f, 2500, 900, Synth.Wave.Noise, 0.5f, 0.001f, 0.25f); break;
            case "click":
                s = new Synth(0.05f); s.Note(0, 0.05f, 1200, 900, Synth.Wave.Sine, 0.5f, 0.001f, 0.03f); break;
            case "slide":
                s = new Synth(0.12f); s.Note(0, 0.12f, 1500, 3500, Synth.Wave.Noise, 0.25f, 0.01f, 0.08f); break;
            default:
                Log.Warning("GameAudio - Effect() no sound is made for '" + name + "'");
                return null;
        }
        return new AudioClip(name, s.ToPcm(0.8f), Synth.SampleRate);
    }
}

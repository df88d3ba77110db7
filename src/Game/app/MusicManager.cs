using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Plays menu music in the menus and level music during runs, a random track after another. Only tracks already
/// made are picked: one not made yet is made on a worker once a track has played, so the player never waits
/// on the synthesiser and the start holds one song, not all.
/// </summary>
public sealed class MusicManager : Behaviour
{
    private static readonly WorldLocal<MusicManager?> instanceOfWorld = new();
    public static MusicManager? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public List<AudioClip> menuMusics = new();
    public List<AudioClip> levelMusics = new();
    private AudioSource? musicController;
    public bool IsInMenu = true;
    private bool started;
    // The run's own song (an index into levelMusics), or null for any of them.
    private int? levelSong;

    public bool Started => started;
    public AudioClip? CurrentClip => musicController?.Clip;

    protected override void Awake()
    {
        musicController = GetComponent<AudioSource>();
        if (musicController == null)
        {
            Log.Error("No AudioSource found, destroying...");
            Destroy(this);
            return;
        }
        if (menuMusics.Count == 0 || levelMusics.Count == 0)
        {
            Log.Error("No music found, (levelMusics count = " + levelMusics.Count + ", menuMusics count = " + menuMusics.Count + ",), Destroying...");
            Destroy(this);
            return;
        }
        Instance = this;
        musicController.Clip = Pick(menuMusics);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Update()
    {
        if (musicController != null && started && !musicController.IsPlaying) PlayRandomMusic();
    }

    public void PlayRandomMusic()
    {
        if (musicController == null) return;
        var list = IsInMenu ? menuMusics : levelMusics;
        if (list.Count == 0) return;
        musicController.Clip = !IsInMenu && levelSong is { } song ? list[song] : Pick(list);
        musicController.Play();
        started = true;
    }

    private AudioClip Pick(List<AudioClip> list)
    {
        var made = 0;
        foreach (var clip in list) if (clip.IsMade) made++;
        // None made yet (nobody prepared them): one is made here, as any clip is made on its first play.
        var pick = made == 0 ? list[Random.Shared.Next(0, list.Count)] : NthMade(list, Random.Shared.Next(0, made));
        // Only after the pick: a track the worker finishes meanwhile waits for the next one.
        if (made < list.Count && started) MakeLater(list);
        return pick;
    }

    private static AudioClip NthMade(List<AudioClip> list, int n)
    {
        foreach (var clip in list)
            if (clip.IsMade && n-- == 0) return clip;
        return list[0];
    }

    // Once a track has played, the rest of its list is made in the background for the next picks.
    private static void MakeLater(List<AudioClip> list)
    {
        var missing = list.Where(c => !c.IsMade).ToArray();
        _ = Task.Run(() => { foreach (var clip in missing) clip.Make(); });
    }

    /// <param name="song">The index in <see cref="levelMusics"/> of the run's song (its world's); null for any.</param>
    public void PlayLevelMusic(int? song = null)
    {
        if (song is { } s && (s < 0 || s >= levelMusics.Count)) song = null;
        // The same run music goes on; a run of another world changes the song.
        if (!IsInMenu && (song == null || song == levelSong)) return;
        levelSong = song;
        musicController?.Stop();
        IsInMenu = false;
        PlayRandomMusic();
    }

    public void PlayMenuMusic()
    {
        // IsInMenu starts true, so a call before any level music does nothing; the first menu
        // track has to come from PlayRandomMusic.
        if (IsInMenu) return;
        musicController?.Stop();
        IsInMenu = true;
        PlayRandomMusic();
    }
}

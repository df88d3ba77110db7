using Talvoro.Platform;

namespace Quorrin;

/// <summary>Plays menu music in the menus and level music during runs, a random track after another.</summary>
public sealed class MusicManager : Behaviour
{
    private static readonly WorldLocal<MusicManager?> instanceOfWorld = new();
    public static MusicManager? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public List<AudioClip> menuMusics = new();
    public List<AudioClip> levelMusics = new();
    private AudioSource? musicController;
    public bool IsInMenu = true;
    private bool started;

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
        musicController.Clip = menuMusics[Random.Shared.Next(0, menuMusics.Count)];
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
        musicController.Clip = list[Random.Shared.Next(0, list.Count)];
        musicController.Play();
        started = true;
    }

    public void PlayLevelMusic()
    {
        if (!IsInMenu) return;
        musicController?.Stop();
        IsInMenu = false;
        PlayRandomMusic();
    }

    public void PlayMenuMusic()
    {
        if (IsInMenu) return;
        musicController?.Stop();
        IsInMenu = true;
        PlayRandomMusic();
    }
}

using Quorrin.Online;
using System.Numerics;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The first scene: the menus' camera and event system, the navigation manager with every screen and popup,
/// the music and the sound options, the level catalogue and the loader overlay. It opens on the loading screen.
/// </summary>
public static class AppScene
{
    public const string Name = "AppScene";

    private static readonly WorldLocal<AppScreens.Set?> screensOfWorld = new();
    public static AppScreens.Set? Screens { get => screensOfWorld.Value; private  set => screensOfWorld.Value = value; }

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Registers the scene and loads it: the app starts.</summary>
    public static Scene? Start()
    {
        // The start-up hooks, before the first scene runs.
        Talvoro.Cache.CacheManager.CreateMonoObject();
        Talvoro.Utilities.MainThreadUtil.CreateMonoObject();
        // The analytics back-ends write what their services would receive; the listeners turn notices into events.
        Talvoro.Tracker.TrackerBackends.Register();
        Talvoro.Tracker.DomainEventTrackers.StartTracking();
        FANManager.RegisterAtStartup();
        Talvoro.BugReport.BugReportIntegrations.Install();
        Register();
        LocalGameServices.LeaderboardViewer = ShowLeaderboard;
        Quorrin.Online.ServerGameServices.BoardsViewer = ShowBoards;
        return SceneManager.LoadScene(Name);
    }

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = UiKit.SkyTop;
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);

        var events = new GameObject("EventSystem") { Tag = "EventSystem" };
        events.AddComponent<EventSystem>();

        var options = new GameObject("Options");
        options.AddComponent<OptionsManager>();
        GameObject.DontDestroyOnLoad(options);
        // The music is synthesised on a worker; the player starts when it is ready.
        new GameObject("MusicBoot").AddComponent<MusicBoot>().Music = GameAudio.PrepareMusic();

        RunScenes.EnsureLevelManager();
        GameScenes.Register();
        Advertizer.Create();
        Talvoro.BugReport.BugReportSetup.Create();

        Screens = AppScreens.Build();
        var nav = new GameObject("NavigationManager");
        nav.SetActive(false);
        var manager = nav.AddComponent<NavigationManager>();
        manager.HomeScreen = Screens.Home;
        manager.Screens.AddRange(Screens.Screens);
        manager.Popups.AddRange(Screens.Popups);
        manager.DebugLogsEnabled = AppBuildOptions.Current.Debug;
        var loader = nav.AddComponent<ScreenLoader>();
        loader.ScreenToLoad = Screens.Loading;
        nav.SetActive(true);

        BuildLoader();
    }

    /// <summary>Makes the music player once the music has been made.</summary>
    private sealed class MusicBoot : Behaviour
    {
        public Task? Music;

        protected override void Update()
        {
            if (Music is not { IsCompleted: true }) return;
            if (Music.IsFaulted) Log.Error("AppScene - the music could not be made: " + Music.Exception?.GetBaseException().Message);
            else CreateMusicPlayer(BaseScreenView.CurrentScreenView is GameScreenView);
            Destroy(GameObject);
        }
    }

    /// <param name="inRun">A run is on: the level music, not the menus'.</param>
    /// <param name="song">In a run: the run's song (<see cref="Worlds.SongOf"/>).</param>
    public static MusicManager CreateMusicPlayer(bool inRun, int? song = null)
    {
        var audio = new GameObject("Music");
        audio.SetActive(false);
        var source = audio.AddComponent<AudioSource>();
        source.Track = SoundTrack.Music;
        source.Loop = false;
        // Under the effects, so a jump or a gem is heard over the tune.
        source.Volume = 0.45f;
        var music = audio.AddComponent<MusicManager>();
        music.menuMusics.AddRange(GameAudio.MenuMusics);
        music.levelMusics.AddRange(GameAudio.LevelMusics);
        audio.SetActive(true);
        GameObject.DontDestroyOnLoad(audio);
        // The menus' music starts at once; a run switches to the level list.
        if (inRun) music.PlayLevelMusic(song);
        else music.PlayRandomMusic();
        return music;
    }

    private static void BuildLoader()
    {
        var root = UiKit.CanvasRoot("Loader", 500);
        var view = root.AddComponent<LoaderView>();
        var group = root.GetComponent<CanvasGroup>()!;
        view.transition = group;
        var dim = UiKit.Panel(root.Transform, "Dim", UiKit.Dim);
        dim.GameObject.Rt().Stretch(-200, -200, -200, -200);
        ClickBinding.Bind(dim.GameObject, view, nameof(LoaderView.Click));
        dim.GameObject.AddComponent<Button>().TargetGraphic = dim;
        var card = UiKit.Panel(root.Transform, "Card", UiKit.Card, 60, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(700, 360), Vector2.Zero);
        var spinner = UiKit.Panel(card.Transform, "Spinner", UiKit.Orange, 24);
        spinner.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(90, 90), new Vector2(0, -110));
        spinner.GameObject.AddComponent<Spinner>().DegreesPerSecond = -240f;
        var text = UiKit.Label(card.Transform, "Text", "", 52, UiKit.Ink, true);
        text.GameObject.Rt().Stretch(40, 40, 40, 190);
        view.text = text;
        GameObject.Instantiate(root);
    }

    private static void ShowBoards(string id, Quorrin.Online.ServerGameServices.Board today, Quorrin.Online.ServerGameServices.Board all)
    {
        var popup = NavigationManager.Instance?.CreatePopup("Leaderboard", "leaderboard", PopupPersistenceMode.Inherit) as LeaderboardPopupView;
        if (popup == null) { Log.Warning("AppScene - ShowBoards() the popup Leaderboard is missing"); return; }
        popup.SetBoards(today, all, GameServices.Client.PlayerId);
        popup.SetupOkButton(true, "text.ok");
        popup.Show();
    }

    private static void ShowLeaderboard(string id, IReadOnlyList<LeaderboardEntry> entries)
    {
        var popup = NavigationManager.Instance?.CreatePopup("Leaderboard", "leaderboard", PopupPersistenceMode.Inherit) as LeaderboardPopupView;
        if (popup == null) { Log.Warning("AppScene - ShowLeaderboard() the popup Leaderboard is missing"); return; }
        popup.SetEntries(entries, GameServices.Client.PlayerId);
        popup.SetupOkButton(true, "text.ok");
        popup.Show();
    }
}

namespace Talvoro.Platform;

/// <summary>
/// Scenes by name: builders (code that makes a scene's objects) registered by name or found by resolvers
/// (for data files); additive loads that finish on a later frame; unloads with a completion callback.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers the builder of a scene; a second registration replaces the first.</summary>
    public static void Register(string name, Action<Scene> builder) => Engine.Require().Scenes.Register(name, builder);

    /// <summary>Adds a look-up for scenes that are not registered by name (level files, for example).</summary>
    public static void AddResolver(Func<string, Action<Scene>?> resolver) => Engine.Require().Scenes.AddResolver(resolver);

    public static bool CanLoad(string name) => Engine.Require().Scenes.Resolve(name) != null;

    /// <summary>Loads a scene on top of the loaded ones; its objects exist and IsDone is set on a later frame.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => Engine.Require().Scenes.LoadAsync(name);

    /// <summary>
    /// Loads a scene named <paramref name="name"/> that <paramref name="builder"/> builds, on top of the loaded ones:
    /// for a scene made from a value the caller holds (the run of one seed).
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, Action<Scene> builder) => Engine.Require().Scenes.LoadAsync(name, builder);

    /// <summary>Loads a scene now, on top of the loaded ones (for the first scene and for tests).</summary>
    public static Scene? LoadScene(string name) => Engine.Require().Scenes.LoadNow(name);

    /// <summary>A loaded scene by name, or null when none of that name is loaded.</summary>
    public static Scene? GetSceneByName(string name) => Engine.Require().Scenes.Find(name);

    public static bool IsLoaded(string name) => GetSceneByName(name)?.IsLoaded == true;

    /// <summary>Unloads a scene on a later frame and then calls <paramref name="completed"/>.
    /// A scene that is not loaded completes at once (with a warning).</summary>
    public static AsyncOperation UnloadSceneAsync(string name, Action? completed = null) => Engine.Require().Scenes.UnloadAsync(name, completed);

    public static IReadOnlyList<Scene> LoadedScenes => Engine.Require().Scenes.Loaded;

    /// <summary>The scene that new root objects go to when no scene is being built.</summary>
    public static Scene? ActiveScene
    {
        get => Engine.Require().Scenes.Active;
        set => Engine.Require().Scenes.Active = value;
    }

    /// <summary>Raised after a scene has loaded and its objects are awake.</summary>
    public static event Action<Scene> SceneLoaded
    {
        add => Engine.Require().Scenes.SceneLoaded += value;
        remove => Engine.Require().Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => Engine.Require().Scenes.SceneUnloaded += value;
        remove => Engine.Require().Scenes.SceneUnloaded -= value;
    }
}

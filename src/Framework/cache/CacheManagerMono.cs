using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>The hidden driver object of the cache: flushes every namespace on scene loads, pause and quit.</summary>
public sealed class CacheManagerMono : Behaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene) => CacheManager.FlushAll();

    protected override void LateUpdate()
    {
        CacheManager.WriteHeldBack();
        CacheManager.RetryCannotSave();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A paused app may be killed without another word: the files must be complete before it sleeps.
        if (paused) CacheManager.FlushAllAndWait();
    }

    protected override void OnApplicationQuit() => CacheManager.FlushAllAndWait();

    protected override void OnDestroy()
    {
        if (Engine.Current != null) SceneManager.SceneLoaded -= OnSceneLoaded;
        CacheManager.DriverDestroyed(this);
    }
}

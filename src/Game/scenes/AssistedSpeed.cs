using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The game speed assist: while a played run goes on, the engine runs its steps slower against real time (the steps
/// stay the same, so the run is the same run); menus, the end panel and watched replays run at full speed.
/// </summary>
public sealed class AssistedSpeed : Behaviour
{
    public GameManager? Manager;
    private bool slowed;

    protected override void Update()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        var want = Manager is { IsStarted: true, IsReplay: false, Player: { IsDead: false, LevelCompleted: false } } m ? m.Assists.SpeedFactor : 1f;
        if (want == 1f && !slowed) return;
        engine.Speed = want;
        slowed = want != 1f;
    }

    protected override void OnDestroy()
    {
        if (slowed && Engine.Current is { } engine) engine.Speed = 1f;
        slowed = false;
    }
}

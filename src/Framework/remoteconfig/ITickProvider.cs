namespace Talvoro.RemoteConfig;

/// <summary>A periodic main-thread tick: the first tick comes at once on <see cref="StartTick"/>.</summary>
public interface ITickProvider
{
    event Action? OnTick;
    float TickInterval { get; }
    void StartTick();
}

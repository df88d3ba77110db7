namespace Talvoro.RemoteConfig;

/// <summary>The clock the remote config manager reads its deadlines and schedules from.</summary>
public interface ITimeProvider
{
    DateTime Now { get; }
}

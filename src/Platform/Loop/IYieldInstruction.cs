namespace Talvoro.Platform;

/// <summary>Something a routine can yield to wait: it is resumed once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

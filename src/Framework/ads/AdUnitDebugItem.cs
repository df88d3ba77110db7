using Talvoro.Platform;

/// <summary>Reserved for a per-unit row of the ads debugger.</summary>
public class AdUnitDebugItem : Behaviour
{
}

/*
 * Binds the configured step rate to a typed object, whose initial 60 stands unless configuration
 * replaces it.
 */
using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The settings of the simulation (section "Simulation").</summary>
public sealed class SimulationOptions
{
    public const string Section = "Simulation";
    /// <summary>
    /// Evaluates to "Simulation:StepsPerSecond"; renaming the property also renames the key.
    /// </summary>
    public const string StepsPerSecondSetting = Section + ":" + nameof(StepsPerSecond);

    public int StepsPerSecond { get; set; } = SimulationRate.Default;

    public static SimulationOptions Current => BuildSettings.Bind(Section, c => c.Get<SimulationOptions>());
}

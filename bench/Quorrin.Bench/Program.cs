/*
 * Finds the benchmarks by reflection, then lists them or runs the one named by the first argument,
 * ignoring case. Main passes the remaining arguments on as BenchmarkArgs and returns the
 * benchmark's exit code; an unknown name gives 2, and a listing gives 0 when asked for but 1 when
 * no argument was passed.
 */
using System.Reflection;

namespace Quorrin.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Quorrin.Bench -- NAME [--option value ...]</c>; no name lists the benchmarks.
/// Benchmarks that open a window need a display (xvfb-run on a server).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = Discover();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("benchmarks:");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var bench = all.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase));
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        Console.WriteLine($"# {bench.Name}: {bench.Description} ({(IsRelease() ? "Release" : "Debug build: figures are not representative")})");
        return bench.Run(new BenchmarkArgs(args.Skip(1).ToArray()));
    }

    /// <summary>
    /// Listing also creates an instance of each benchmark, so constructors should stay cheap and
    /// real work belongs in Run.
    /// </summary>
    private static List<IBenchmark> Discover() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBenchmark).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// A missing attribute counts as Release, because null != true holds.
    /// </summary>
    private static bool IsRelease() =>
        typeof(Program).Assembly.GetCustomAttribute<System.Diagnostics.DebuggableAttribute>()?.IsJITOptimizerDisabled != true;
}

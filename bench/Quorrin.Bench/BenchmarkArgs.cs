/*
 * Parses the argument list once, in the constructor, into a dictionary that ignores case; the
 * readers then query it and fall back to the caller's default for anything missing or unusable.
 */
using System.Globalization;

namespace Quorrin.Bench;

/// <summary>The options after the benchmark's name: <c>--key value</c> pairs and lone flags.</summary>
public sealed class BenchmarkArgs
{
    private readonly Dictionary<string, string?> values = new(StringComparer.OrdinalIgnoreCase);

    public BenchmarkArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) continue;
            var key = args[i][2..];
            string? value = null;
            // Taking the value moves i past it. A single dash still counts as a value: --size -5
            // stores -5.
            if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            values[key] = value;
        }
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>
    /// Zero, negatives, overflow and text give the default, so the result is positive whenever the
    /// default is.
    /// </summary>
    public int Int(string key, int defaultValue) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i > 0 ? i : defaultValue;

    public string String(string key, string defaultValue) => values.TryGetValue(key, out var v) && v != null ? v : defaultValue;
}

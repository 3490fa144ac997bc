/*
 * Turns command-line words into a name-to-text map once; the typed readers parse on each call and
 * return the fallback only when the name is absent. A malformed value throws.
 */
using System.Globalization;

namespace Gravemoths.Bench.Net;

/// <summary>"--name value" pairs after the sub-command.</summary>
internal sealed class BenchArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public BenchArgs(IEnumerable<string> args)
    {
        // Holds a name still waiting for its value. A name followed by another name, or by
        // nothing, is stored as "true"; words with no name before them are dropped, and a repeated
        // name keeps its last value.
        string? key = null;
        foreach (var a in args)
        {
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (key != null) _values[key] = "true";
                key = a[2..];
            }
            else if (key != null)
            {
                _values[key] = a;
                key = null;
            }
        }
        if (key != null) _values[key] = "true";
    }

    public string Text(string name, string fallback) => _values.GetValueOrDefault(name, fallback);

    public int Int(string name, int fallback) => _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) => _values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Presence alone counts, so "--all false" is also true.
    /// </summary>
    public bool Flag(string name) => _values.ContainsKey(name);

    public BenchMode Mode(string name, BenchMode fallback) => _values.TryGetValue(name, out var v) ? Enum.Parse<BenchMode>(v, ignoreCase: true) : fallback;

    public int[] Ints(string name, int[] fallback) =>
        _values.TryGetValue(name, out var v) ? v.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : fallback;
}

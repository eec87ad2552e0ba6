/*
 * Parses the command line once into a table that ignores case, from which the getters read a value
 * or hand back the caller's fallback when it is missing or not a number.
 */
namespace Tavlora.Bench;

/// <summary>Options as "--name value" pairs after the verb.</summary>
public sealed class BenchArgs
{
    private readonly Dictionary<string, string> _options = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// "--baseline --players 50" stores baseline as "true" and players as "50"; a repeated option
    /// keeps its last value, and a word without an option before it is dropped.
    /// </summary>
    public BenchArgs(IEnumerable<string> args)
    {
        string? key = null;
        foreach (var a in args)
        {
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (key != null) _options[key] = "true";
                key = a[2..];
            }
            else if (key != null) { _options[key] = a; key = null; }
        }
        if (key != null) _options[key] = "true";
    }

    public string Get(string name, string fallback) => _options.TryGetValue(name, out var v) ? v : fallback;
    public int Int(string name, int fallback) => _options.TryGetValue(name, out var v) && int.TryParse(v, out var i) ? i : fallback;
    public double Double(string name, double fallback) =>
        _options.TryGetValue(name, out var v) && double.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : fallback;
    public bool Has(string name) => _options.ContainsKey(name);
}

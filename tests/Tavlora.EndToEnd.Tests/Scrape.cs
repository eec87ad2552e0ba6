/*
 * Turns the text of one metrics page into a dictionary, filled once in the constructor, from a
 * canonical key (series name plus sorted labels) to a value. The indexer builds its key by the
 * same method, so label order does not matter to a lookup. ReadAsync fetches the page, throws on a
 * failure status and passes the body to the constructor.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavlora.EndToEnd.Tests;

/// <summary>One read of /metrics in the Prometheus text format: each series by name and labels.</summary>
public sealed partial class Scrape
{
    private readonly Dictionary<string, double> _series = new(StringComparer.Ordinal);

    public Scrape(string text)
    {
        Text = text;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var m = Series().Match(line);
            if (!m.Success) throw new FormatException($"not a Prometheus series line: {line}");
            // The otel_scope_name label is dropped, so callers look a series up without naming it.
            var labels = Label().Matches(m.Groups[2].Value)
                .Where(l => l.Groups[1].Value != "otel_scope_name")
                .Select(l => $"{l.Groups[1].Value}={l.Groups[2].Value}")
                .Order(StringComparer.Ordinal);
            _series[Key(m.Groups[1].Value, labels)] = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        }
    }

    public string Text { get; }

    /// <summary>
    /// For example, name x with labels a=1 and b=2 gives x{a=1,b=2}, and no labels gives x{}.
    /// </summary>
    private static string Key(string name, IEnumerable<string> labels) => name + "{" + string.Join(",", labels) + "}";

    /// <summary>The value of one series, 0 when the server has not reported it yet.</summary>
    /// <param name="labels">"name=value" pairs, any order.</param>
    public double this[string name, params string[] labels] => _series.GetValueOrDefault(Key(name, labels.Order(StringComparer.Ordinal)));

    public static async Task<Scrape> ReadAsync(HttpClient http)
    {
        using var reply = await http.GetAsync("metrics");
        reply.EnsureSuccessStatusCode();
        return new Scrape(await reply.Content.ReadAsStringAsync());
    }

    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(?:\{(.*)\})?\s+(\S+)(?:\s+\d+)?$")]
    private static partial Regex Series();

    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();
}

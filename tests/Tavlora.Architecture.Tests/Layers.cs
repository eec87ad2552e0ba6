namespace Tavlora.Architecture.Tests;

/// <summary>An upward reference found in the code: the namespace that reaches, the one it reaches, and each place.</summary>
public sealed record LayerBreach(string From, string To, string Why, IReadOnlyList<NamespaceReference> Places)
{
    public override string ToString() =>
        $"{From} -> {To} ({Why}): " + string.Join(", ", Places.Take(5).Select(p => $"{p.File}:{p.Line} '{p.How}'")) +
        (Places.Count > 5 ? $" and {Places.Count - 5} more" : "");
}

/// <summary>
/// The order of a project's namespaces, from the bottom up. Each tier names one or more layers (the part of
/// a namespace after the project's own, "(root)" for the project's own namespace); code may use the layers
/// of the tiers below its own and its own layer, never a layer above it nor another layer of its tier.
/// </summary>
public sealed class LayerOrder
{
    public const string Root = "(root)";
    private readonly Dictionary<string, int> _tier = new(StringComparer.Ordinal);

    public LayerOrder(string project, params string[] tiers)
    {
        Project = project;
        for (var t = 0; t < tiers.Length; t++)
            foreach (var layer in tiers[t].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                _tier.Add(layer, t);
    }

    public string Project { get; }

    /// <summary>The layer of a namespace of the project: its first part below the project's namespace.</summary>
    public string LayerOf(string ns)
    {
        if (ns == Project) return Root;
        var rest = ns[(Project.Length + 1)..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    public bool Places(string layer) => _tier.ContainsKey(layer);

    /// <summary>Why code of <paramref name="from"/> may not use <paramref name="to"/>; null when it may.</summary>
    public string? Refusal(string from, string to)
    {
        var a = LayerOf(from);
        var b = LayerOf(to);
        if (a == b) return null;
        if (!_tier.TryGetValue(a, out var ta)) return $"{a} has no place in the order";
        if (!_tier.TryGetValue(b, out var tb)) return $"{b} has no place in the order";
        if (tb > ta) return $"{b} is above {a}";
        if (tb == ta) return $"{b} and {a} share a tier and stay apart";
        return null;
    }

    /// <summary>The references the order refuses, grouped by namespace pair, less the known ones.</summary>
    public List<LayerBreach> Breaches(IEnumerable<NamespaceReference> references, IEnumerable<(string From, string To)> known)
    {
        var allowed = known.ToHashSet();
        return references
            .Select(r => (Ref: r, Why: Refusal(r.From, r.To)))
            .Where(x => x.Why != null && !allowed.Contains((x.Ref.From, x.Ref.To)))
            .GroupBy(x => (x.Ref.From, x.Ref.To))
            .OrderBy(g => g.Key.From, StringComparer.Ordinal).ThenBy(g => g.Key.To, StringComparer.Ordinal)
            .Select(g => new LayerBreach(g.Key.From, g.Key.To, g.First().Why!, g.Select(x => x.Ref).ToList()))
            .ToList();
    }
}

using System.Text;
using System.Text.RegularExpressions;

namespace Tavlora.Architecture.Tests;

/// <summary>One reference from the code of a namespace to another namespace of the same project, and where it is.</summary>
public sealed record NamespaceReference(string From, string To, string File, int Line, string How);

/// <summary>
/// Reads a project's C# sources and lists which of its namespaces each file reaches: through using lines
/// (plain, static, alias, global), through qualified names in the code, and through names of types that an
/// enclosing namespace declares (those need no using). Comments, strings and characters are blanked first,
/// so a log text or a doc comment that names a namespace is not a reference. It reads text, not symbols:
/// a member used without a receiver whose name is that of a namespace of the project (<c>Rooms.Join()</c>)
/// or of a type of an enclosing namespace reads as a reference to it; such a member is best renamed.
/// </summary>
public static partial class SourceScan
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavlora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Tavlora.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The project's own source files: everything under its folder but its build output.</summary>
    public static IEnumerable<string> SourceFiles(string projectDir) =>
        Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories)
            .Where(f =>
            {
                var rel = Path.GetRelativePath(projectDir, f).Replace('\\', '/');
                return !rel.StartsWith("obj/", StringComparison.Ordinal) && !rel.StartsWith("bin/", StringComparison.Ordinal);
            })
            .Order(StringComparer.Ordinal);

    public sealed record SourceFile(string Path, string Namespace, string Code);

    /// <summary>Every namespace reference inside the project whose root namespace is <paramref name="root"/>.</summary>
    public static List<NamespaceReference> References(string projectDir, string root)
    {
        var files = SourceFiles(projectDir).Select(p =>
        {
            var code = Blank(File.ReadAllText(p));
            return new SourceFile(Path.GetRelativePath(projectDir, p).Replace('\\', '/'), NamespaceOfCode(code, root), code);
        }).ToList();
        return References(files, root);
    }

    /// <summary>The namespace a source file declares; a file that declares none (top-level statements) counts as the project's own.</summary>
    public static string NamespaceOf(string source, string root) => NamespaceOfCode(Blank(source), root);

    private static string NamespaceOfCode(string code, string root) =>
        NamespaceLine().Match(code) is { Success: true } m ? m.Groups[1].Value : root;

    /// <summary>Sources given as text (path, source), for checking the scan itself.</summary>
    public static List<NamespaceReference> ReferencesOf(IEnumerable<(string Path, string Source)> sources, string root) =>
        References(sources.Select(s => { var code = Blank(s.Source); return new SourceFile(s.Path, NamespaceOfCode(code, root), code); }).ToList(), root);

    public static List<NamespaceReference> References(IReadOnlyList<SourceFile> files, string root)
    {
        var namespaces = files.Select(f => f.Namespace).Where(n => Within(n, root)).ToHashSet(StringComparer.Ordinal);
        namespaces.Add(root);
        var typesOf = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!typesOf.TryGetValue(f.Namespace, out var set)) typesOf[f.Namespace] = set = new(StringComparer.Ordinal);
            set.UnionWith(TopLevelTypes(f.Code));
        }

        var found = new List<NamespaceReference>();
        foreach (var f in files)
        {
            var imported = new HashSet<string>(StringComparer.Ordinal);
            void Add(string target, int at, string how)
            {
                if (Known(target, namespaces) is not { } ns || ns == f.Namespace) return;
                found.Add(new NamespaceReference(f.Namespace, ns, f.Path, LineOf(f.Code, at), how));
            }

            foreach (Match u in UsingLine().Matches(f.Code))
            {
                var target = u.Groups["target"].Value.Replace(" ", "");
                Add(target, u.Index, "using " + target);
                if (Known(target, namespaces) is { } ns) imported.Add(ns);
            }
            foreach (Match q in DottedName().Matches(f.Code))
            {
                // A using line's own target was counted above; a member access is not a namespace.
                if (IsInUsingLine(f.Code, q.Index) || PrecededByDot(f.Code, q.Index)) continue;
                var name = q.Value.Replace(" ", "").Replace("\n", "").Replace("\r", "").Replace("\t", "");
                if (name.StartsWith("global::", StringComparison.Ordinal)) name = name["global::".Length..];
                // Fully qualified, or relative to the file's namespace or one enclosing it.
                var target = Known(name, namespaces) ?? Ancestors(f.Namespace).Prepend(f.Namespace).Select(a => Known(a + "." + name, namespaces))
                        .FirstOrDefault(n => n != null && !IsAncestorOrSelf(n, f.Namespace));
                if (target != null) Add(target, q.Index, q.Value.Trim());
            }

            // Names of types of an enclosing namespace resolve without a using, unless the file's own
            // namespace or one it imports declares the same name first.
            var shadowing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var ns in imported.Append(f.Namespace))
                if (typesOf.TryGetValue(ns, out var t)) shadowing.UnionWith(t);
            foreach (var ancestor in Ancestors(f.Namespace).Where(a => Within(a, root)))
            {
                if (!typesOf.TryGetValue(ancestor, out var names)) continue;
                var wanted = names.Where(n => !shadowing.Contains(n)).ToHashSet(StringComparer.Ordinal);
                if (wanted.Count == 0) continue;
                foreach (Match id in Identifier().Matches(f.Code))
                {
                    if (!wanted.Contains(id.Value) || PrecededByDot(f.Code, id.Index) || IsInUsingLine(f.Code, id.Index)) continue;
                    Add(ancestor, id.Index, id.Value);
                }
            }
        }
        return found;
    }

    /// <summary>The longest namespace of the project that <paramref name="name"/> is or starts with; null for none.</summary>
    private static string? Known(string name, HashSet<string> namespaces)
    {
        for (var n = name; n.Length > 0; n = n.LastIndexOf('.') is var cut and > 0 ? n[..cut] : "")
            if (namespaces.Contains(n)) return n;
        return null;
    }

    private static bool IsAncestorOrSelf(string candidate, string ns) =>
        ns == candidate || ns.StartsWith(candidate + ".", StringComparison.Ordinal);

    private static bool Within(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    private static IEnumerable<string> Ancestors(string ns)
    {
        for (var cut = ns.LastIndexOf('.'); cut > 0; cut = ns.LastIndexOf('.', cut - 1))
            yield return ns[..cut];
    }

    private static int LineOf(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

    private static bool PrecededByDot(string code, int index)
    {
        var i = index - 1;
        while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
        return i >= 0 && code[i] == '.';
    }

    private static bool IsInUsingLine(string code, int index)
    {
        var start = code.LastIndexOf('\n', Math.Max(0, index - 1)) + 1;
        return UsingStart().IsMatch(code.AsSpan(start, index - start).ToString());
    }

    /// <summary>The names of the types a file declares at namespace level.</summary>
    public static IEnumerable<string> TopLevelTypes(string code)
    {
        var depth = 0;
        var names = new List<string>();
        var declarations = TypeDeclaration().Matches(code).ToDictionary(m => m.Index);
        for (var i = 0; i < code.Length; i++)
        {
            if (code[i] == '{') depth++;
            else if (code[i] == '}') depth--;
            else if (depth == 0 && declarations.TryGetValue(i, out var m)) names.Add(m.Groups["name"].Value);
        }
        return names;
    }

    /// <summary>The code with comments, strings and character literals replaced by spaces (line breaks kept).</summary>
    public static string Blank(string source)
    {
        var s = new StringBuilder(source);
        var i = 0;
        void Clear(int from, int to) { for (var k = from; k < to && k < s.Length; k++) if (s[k] != '\n') s[k] = ' '; }
        while (i < source.Length)
        {
            var c = source[i];
            var next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                var end = source.IndexOf('\n', i);
                if (end < 0) end = source.Length;
                Clear(i, end); i = end;
            }
            else if (c == '/' && next == '*')
            {
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + 2;
                Clear(i, end); i = end;
            }
            else if (c == '\'')
            {
                var end = i + 1;
                while (end < source.Length && source[end] != '\'') end += source[end] == '\\' ? 2 : 1;
                Clear(i, end + 1); i = end + 1;
            }
            else if (c == '"' || ((c == '$' || c == '@') && StringAhead(source, i)))
            {
                var start = i;
                var verbatim = false;
                while (source[i] is '$' or '@') { verbatim |= source[i] == '@'; i++; }
                var quotes = 0;
                while (i + quotes < source.Length && source[i + quotes] == '"') quotes++;
                int end;
                if (quotes >= 3)
                {
                    var close = source.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
                    end = close < 0 ? source.Length : close + quotes;
                }
                else
                {
                    end = i + 1;
                    while (end < source.Length)
                    {
                        if (!verbatim && source[end] == '\\') { end += 2; continue; }
                        if (source[end] == '"')
                        {
                            if (verbatim && end + 1 < source.Length && source[end + 1] == '"') { end += 2; continue; }
                            break;
                        }
                        end++;
                    }
                    end++;
                }
                Clear(start, end); i = end;
            }
            else i++;
        }
        return s.ToString();
    }

    private static bool StringAhead(string source, int i)
    {
        if (i > 0 && (char.IsLetterOrDigit(source[i - 1]) || source[i - 1] == '_')) return false;
        while (i < source.Length && source[i] is '$' or '@') i++;
        return i < source.Length && source[i] == '"';
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?<target>[\w. ]+?)\s*(?:<[^;]*>)?\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s")]
    private static partial Regex UsingStart();

    [GeneratedRegex(@"\b(?:global::)?[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)+")]
    private static partial Regex DottedName();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+(?<name>[A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();
}

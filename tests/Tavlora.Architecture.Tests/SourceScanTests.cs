/*
 * Tests the two halves of a namespace layering check. SourceScan reads C# source given as strings
 * and lists the references it makes to other namespaces under a root; LayerOrder judges such
 * references against ordered tiers. The scan tests add one probe file to three small base files
 * and compare what the probe reaches. The order tests build their references by hand, so they
 * don't depend on the scan.
 */
namespace Tavlora.Architecture.Tests;

/// <summary>The scan finds each way C# code reaches another namespace, and only those.</summary>
public class SourceScanTests
{
    private const string Root = "Shop";

    /// <summary>
    /// Gives the scan declarations to resolve against. A bare Till or Clock in the probe names no
    /// namespace, so it can count as reaching Shop because Top.cs declares it there.
    /// </summary>
    private static readonly (string, string)[] Base =
    [
        ("Top.cs", "namespace Shop;\npublic sealed class Till { }\npublic static class Clock { }\n"),
        ("Low/Shelf.cs", "namespace Shop.Low;\npublic sealed class Shelf { }\n"),
        ("High/Counter.cs", "namespace Shop.High;\npublic sealed class Counter { }\n"),
    ];

    /// <summary>
    /// Keeps the probe's own references and drops line and wording, so a namespace reached twice
    /// from the same place still gives one pair.
    /// </summary>
    private static List<(string From, string To)> Scan(string source) =>
        SourceScan.ReferencesOf(Base.Append(("Low/Probe.cs", source)), Root)
            .Where(r => r.File == "Low/Probe.cs").Select(r => (r.From, r.To)).Distinct().ToList();

    public static TheoryData<string, string?> Cases => new()
    {
        // Each of these reaches Shop.High (or the root) from Shop.Low.
        { "using Shop.High;\nnamespace Shop.Low;\nclass P { }", "Shop.High" },
        { "global using Shop.High;\nnamespace Shop.Low;", "Shop.High" },
        { "using static Shop.High.Counter;\nnamespace Shop.Low;", "Shop.High" },
        { "using C = Shop.High.Counter;\nnamespace Shop.Low;", "Shop.High" },
        { "namespace Shop.Low;\nclass P { Shop.High.Counter c = new(); }", "Shop.High" },
        { "namespace Shop.Low;\nclass P { global::Shop.High.Counter c = new(); }", "Shop.High" },
        { "namespace Shop.Low;\nclass P { High.Counter c = new(); }", "Shop.High" },
        { "namespace Shop.Low;\nclass P { Shop\n    .High.Counter c = new(); }", "Shop.High" },
        { "namespace Shop.Low;\nclass P { Till t = null!; }", "Shop" },
        { "namespace Shop.Low;\nclass P { int T => Clock.Now; }", "Shop" },
        // None of these reaches anywhere.
        { "namespace Shop.Low;\n// using Shop.High;\nclass P { }", null },
        { "namespace Shop.Low;\n/* Shop.High.Counter */ class P { }", null },
        { "namespace Shop.Low;\n/// <summary>Not a <see cref=\"Till\"/> of the text.</summary>\nclass P { }", null },
        { "namespace Shop.Low;\nclass P { string s = \"Shop.High.Counter\"; string t = @\"Till \"\" High.Counter\"; }", null },
        { "namespace Shop.Low;\nclass P { string s = $\"{1} Till\"; string r = \"\"\"\n Shop.High \"\n\"\"\"; char c = '\"'; }", null },
        { "namespace Shop.Low;\nclass P { object x = null!; object y => x.Till; }", null },
        { "namespace Shop.Low;\nclass P { Shelf s = new(); }", null },
        { "namespace Shop.Low;\nclass Till { }\nclass P { Till t = new(); }", null },
        { "using System;\nnamespace Shop.Low;\nclass P { System.Text.StringBuilder b = new(); }", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reaches_only_what_the_code_names(string source, string? reached)
    {
        // A null expectation demands no reference at all. Otherwise the list must hold exactly one
        // pair, so an extra namespace fails the case just as a missing one does.
        var found = Scan(source);
        if (reached == null) Assert.Empty(found);
        else Assert.Equal([("Shop.Low", reached)], found);
    }

    [Fact]
    public void A_file_without_a_namespace_belongs_to_the_project_itself()
    {
        var refs = SourceScan.ReferencesOf(Base.Append(("Program.cs", "using Shop.High;\nConsole.WriteLine(1);")), Root);
        Assert.Contains(refs, r => r.File == "Program.cs" && r.From == "Shop" && r.To == "Shop.High");
    }

    [Fact]
    public void A_reference_is_told_with_its_file_and_line()
    {
        // The blank second line counts, which puts the reference at 3. How holds the name as the
        // source writes it, not the resolved Shop.High.Counter.
        var r = Assert.Single(SourceScan.ReferencesOf(Base.Append(("Low/Probe.cs", "namespace Shop.Low;\n\nclass P { High.Counter c = new(); }")), Root),
            r => r.File == "Low/Probe.cs");
        Assert.Equal((3, "High.Counter"), (r.Line, r.How));
    }
}

/// <summary>An order refuses what reaches up or sideways, and lets a listed reference through.</summary>
public class LayerOrderTests
{
    /// <summary>
    /// Tiers run from lowest to highest, and names parted by a space share one. Low may be used
    /// from above, Mid and Side may not use each other, and the root is on top.
    /// </summary>
    private static readonly LayerOrder Order = new("Shop", "Low", "Mid Side", "High", LayerOrder.Root);

    [Theory]
    [InlineData("Shop.High", "Shop.Low", null)]
    [InlineData("Shop", "Shop.High", null)]
    [InlineData("Shop.Low.Deep", "Shop.Low", null)]
    [InlineData("Shop.Low", "Shop.High", "High is above Low")]
    [InlineData("Shop.High", "Shop", "(root) is above High")]
    [InlineData("Shop.Mid", "Shop.Side", "Side and Mid share a tier and stay apart")]
    [InlineData("Shop.Low", "Shop.New", "New has no place in the order")]
    public void Refuses_upward_and_sideways_references(string from, string to, string? refusal) =>
        Assert.Equal(refusal, Order.Refusal(from, to));

    [Fact]
    public void A_listed_upward_reference_passes_and_an_unlisted_one_is_reported_with_its_places()
    {
        NamespaceReference At(string from, string to, int line) => new(from, to, "f.cs", line, "using " + to);
        // The first two references repeat one forbidden pair and fold into a single breach with
        // two places. The third points upward but is listed, and the fourth points down, so
        // neither is reported.
        var refs = new[] { At("Shop.Low", "Shop.High", 1), At("Shop.Low", "Shop.High", 2), At("Shop.Mid", "Shop.High", 3), At("Shop.High", "Shop.Low", 4) };
        var breach = Assert.Single(Order.Breaches(refs, [("Shop.Mid", "Shop.High")]));
        Assert.Equal(("Shop.Low", "Shop.High", 2), (breach.From, breach.To, breach.Places.Count));
        Assert.Contains("f.cs:2", breach.ToString());
    }
}

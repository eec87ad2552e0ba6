namespace Tavlora.Architecture.Tests;

/// <summary>
/// Each project's namespaces form layers without cycles: code reaches only down. The order of every project
/// is written here; the upward references that work in progress is taking apart are listed by name, so a
/// new one fails at once and each listed one is struck off when it goes.
/// </summary>
public class LayeringTests
{
    public static readonly LayerOrder[] Orders =
    [
        new("Tavlora.Protocol", LayerOrder.Root),
        new("Tavlora.Rules", LayerOrder.Root),
        // The platform's interfaces; one match's set-up and state; the game-state record and settings;
        // the money calls of a paid match; the backend client and sign-in; the board; rooms and matchmaking; the match screen; the
        // wallet and extras; the screen layouts that put the controllers together.
        new("Tavlora.Game", "Platform", "Session", "Core", "Settlement", "Account", "Board", "Rooms", "Match", "Wallet Extras", "Screens"),
        // Pictures painted in memory; drawing them; sound, input and the desktop's services; the
        // scripted test mode; the shell that owns them all; the program's entry.
        new("Tavlora.Desktop", "Painting", "Rendering", "Audio Input Services", "Testing", "Shell", LayerOrder.Root),
        // The extras' models, settings and store interface; the store; remote configuration; tokens; SMS codes; paid matches; the
        // routes; the hosting that maps them.
        new("Tavlora.Backend", "Extras", "Storage", "Config", "Auth", "Verification", "Matches", "Endpoints", "Hosting"),
        // Rooms, peers and wire values; paid matches kept by the server; the hub, its transport and metrics.
        new("Tavlora.RoomService", "Logic", "Matches", "Hosting"),
        // The cluster's grains and the notices they send; the node's front and its hosting.
        new("Tavlora.RoomService.Cluster", "Grains", "Hosting"),
        new("Tavlora.RoomService.Client", LayerOrder.Root),
        // The node's cluster hosting (settings, silo, schema); operations and settings help; the entry point.
        new("Tavlora.Server", "Cluster", "Operations", LayerOrder.Root),
    ];

    /// <summary>Upward references of today that are being taken apart. Strike an entry off when its last use goes.</summary>
    public static readonly (string From, string To)[] KnownUpward =
    [
        // The game-state record keeps board controllers.
        ("Tavlora.Game.Core", "Tavlora.Game.Board"),
        // Sign-in makes the network manager.
        ("Tavlora.Game.Account", "Tavlora.Game.Rooms"),
    ];

    /// <summary>The projects each project may reference: the rules at the bottom, the game and the two
    /// services on them, the room client over the game and the room service, the server and the desktop shell on top.</summary>
    public static readonly Dictionary<string, string[]> ProjectReferences = new()
    {
        ["Tavlora.Protocol"] = [],
        ["Tavlora.Rules"] = ["Tavlora.Protocol"],
        ["Tavlora.Game"] = ["Tavlora.Rules"],
        ["Tavlora.Backend"] = ["Tavlora.Rules"],
        ["Tavlora.RoomService"] = ["Tavlora.Rules"],
        ["Tavlora.RoomService.Cluster"] = ["Tavlora.RoomService"],
        ["Tavlora.RoomService.Client"] = ["Tavlora.Game", "Tavlora.RoomService"],
        ["Tavlora.Server"] = ["Tavlora.Backend", "Tavlora.RoomService", "Tavlora.RoomService.Cluster"],
        // The server is built beside the shell, which starts it as a process; its assembly is not referenced.
        ["Tavlora.Desktop"] = ["Tavlora.Game", "Tavlora.RoomService.Client", "Tavlora.Server"],
    };

    public static TheoryData<string> Projects => new(Orders.Select(o => o.Project));

    private static LayerOrder OrderOf(string project) => Orders.Single(o => o.Project == project);

    private static string Dir(string project) => Path.Combine(SourceScan.RepositoryRoot(), "src", project);

    private static List<NamespaceReference> Scan(string project) => SourceScan.References(Dir(project), project);

    /// <summary>The project a namespace belongs to: the longest project name it is or starts with.</summary>
    private static LayerOrder? OwnerOf(string ns) => Orders
        .Where(o => ns == o.Project || ns.StartsWith(o.Project + ".", StringComparison.Ordinal))
        .MaxBy(o => o.Project.Length);

    private static IEnumerable<(string From, string To)> KnownIn(string project) =>
        KnownUpward.Where(k => OwnerOf(k.From)?.Project == project);

    [Fact]
    public void Every_project_of_the_source_tree_has_an_order()
    {
        var projects = Directory.GetDirectories(Path.Combine(SourceScan.RepositoryRoot(), "src"))
            .Where(d => Directory.EnumerateFiles(d, "*.csproj").Any()).Select(d => Path.GetFileName(d)!).Order().ToList();
        Assert.Equal(projects, Orders.Select(o => o.Project).Order().ToList());
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Projects_reference_only_the_projects_below_them(string project)
    {
        var csproj = File.ReadAllText(Path.Combine(Dir(project), project + ".csproj"));
        var referenced = System.Text.RegularExpressions.Regex.Matches(csproj, @"<ProjectReference\s+Include=""([^""]+)""")
            .Select(m => Path.GetFileNameWithoutExtension(m.Groups[1].Value.Replace('\\', '/'))).Order().ToList();
        Assert.Equal(ProjectReferences[project].Order().ToList(), referenced);
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_namespace_has_its_place_in_the_order(string project)
    {
        var order = OrderOf(project);
        var unplaced = SourceScan.SourceFiles(Dir(project))
            .Select(f => SourceScan.NamespaceOf(File.ReadAllText(f), project))
            .Select(order.LayerOf).Distinct().Where(l => !order.Places(l)).ToList();
        Assert.True(unplaced.Count == 0, $"{project}: place {string.Join(", ", unplaced)} in the order of {nameof(LayeringTests)}");
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void No_namespace_reaches_above_its_layer(string project)
    {
        var breaches = OrderOf(project).Breaches(Scan(project), KnownIn(project));
        Assert.True(breaches.Count == 0, $"{project} reaches upwards:\n" + string.Join("\n", breaches));
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_listed_upward_reference_is_still_there(string project)
    {
        var found = Scan(project).Select(r => (r.From, r.To)).ToHashSet();
        var gone = KnownIn(project).Where(k => !found.Contains(k)).ToList();
        Assert.True(gone.Count == 0, $"{project}: strike off {string.Join(", ", gone.Select(g => $"{g.From} -> {g.To}"))} from {nameof(KnownUpward)}, nothing uses it any more");
    }

    [Fact]
    public void Every_listed_upward_reference_goes_against_its_order()
    {
        foreach (var (from, to) in KnownUpward)
        {
            var order = OwnerOf(from);
            Assert.True(order != null && OwnerOf(to) == order, $"{from} -> {to} does not stay inside one project");
            Assert.True(order!.Refusal(from, to) != null, $"{from} -> {to} is allowed by the order; it needs no entry");
        }
    }
}

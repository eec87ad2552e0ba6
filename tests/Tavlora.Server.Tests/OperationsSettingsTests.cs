/*
 * Checks what an operator of the server meets: who may read the metrics, how shutdown times are
 * read, what --help prints and when backup refuses. No server is started; the tests call the
 * settings classes and ServerCommands directly, mostly with configuration built in memory. The
 * help test also reads the projects' source files, so it has to run from a build inside the
 * repository tree.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Tavlora.Backend.Config;
using Tavlora.Server.Operations;

namespace Tavlora.Server.Tests;

public sealed partial class OperationsSettingsTests
{
    /// <summary>
    /// Only the given pairs are present, with no files or environment variables, so a key left out
    /// makes the code under test use its default.
    /// </summary>
    private static IConfiguration Config(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    /// <summary>
    /// Without a header both ends of the connection must be loopback, in IPv4, IPv6 or mapped form.
    /// When no admin key is configured, sending one does not help. The key is compared with regard
    /// to case, and in Authorization it counts only after Bearer.
    /// </summary>
    public static TheoryData<string?, string, string, string?, string?, bool> AccessCases() => new()
    {
        // admin key, remote address, local address, header, value, allowed
        { null, "127.0.0.1", "127.0.0.1", null, null, true },
        { null, "::1", "::1", null, null, true },
        { null, "::ffff:127.0.0.1", "::ffff:127.0.0.1", null, null, true },
        { "k3y-of-the-operator", "127.0.0.1", "127.0.0.1", null, null, true },
        // From another machine, or to a public address, only with the key.
        { null, "10.1.2.3", "10.1.2.4", null, null, false },
        { null, "127.0.0.1", "10.1.2.4", null, null, false },
        { null, "10.1.2.3", "10.1.2.4", "X-Admin-Key", "anything", false },
        { "k3y-of-the-operator", "10.1.2.3", "10.1.2.4", null, null, false },
        { "k3y-of-the-operator", "10.1.2.3", "10.1.2.4", "X-Admin-Key", "k3y-of-the-operator", true },
        { "k3y-of-the-operator", "10.1.2.3", "10.1.2.4", "Authorization", "Bearer k3y-of-the-operator", true },
        { "k3y-of-the-operator", "10.1.2.3", "10.1.2.4", "X-Admin-Key", "k3y-of-the-operatoR", false },
        { "k3y-of-the-operator", "10.1.2.3", "10.1.2.4", "Authorization", "Basic k3y-of-the-operator", false },
        // A wrong key is refused even over loopback.
        { "k3y-of-the-operator", "127.0.0.1", "127.0.0.1", "X-Admin-Key", "guess", false },
    };

    [Theory]
    [MemberData(nameof(AccessCases))]
    public void Metrics_are_read_over_loopback_or_with_the_admin_key(string? adminKey, string remote, string local, string? header, string? value, bool allowed)
    {
        // A bare context has no addresses of its own, so both ends are set by hand.
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        ctx.Connection.LocalIpAddress = IPAddress.Parse(local);
        if (header != null) ctx.Request.Headers[header] = value;
        Assert.Equal(allowed, new MetricsAccess(adminKey).Allows(ctx));
    }

    /// <summary>
    /// Covers an unknown word, text that is no number and a negative number. Assert.Throws accepts
    /// exactly InvalidOperationException, so a FormatException let through from parsing would fail,
    /// and the message must name the key to correct.
    /// </summary>
    [Theory]
    [InlineData("Logging:Format", "xml", "Logging:Format")]
    [InlineData("Shutdown:TimeoutSeconds", "soon", "Shutdown:TimeoutSeconds")]
    [InlineData("Shutdown:DrainSeconds", "-1", "Shutdown:DrainSeconds")]
    public void A_setting_the_server_cannot_use_stops_the_start_with_its_name(string key, string value, string named)
    {
        var e = Assert.Throws<InvalidOperationException>(() => OperationsSettings.From(Config((key, value))));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The expected values fit a drain held to two seconds less than the timeout and never below
    /// zero: 10 and 10 give 8, while 1 and 5 give 0. With neither key set the times are 20 and 10.
    /// </summary>
    [Theory]
    [InlineData(null, null, 20, 10)]
    [InlineData("30", "5", 30, 5)]
    // The drain never takes the time the host needs to stop.
    [InlineData("10", "10", 10, 8)]
    [InlineData("1", "5", 1, 0)]
    public void The_drain_fits_inside_the_shutdown_time(string? timeout, string? drain, double expectTimeout, double expectDrain)
    {
        var values = new List<(string, string)>();
        // A null leaves the key out altogether, which is how the defaults are reached.
        if (timeout != null) values.Add(("Shutdown:TimeoutSeconds", timeout));
        if (drain != null) values.Add(("Shutdown:DrainSeconds", drain));
        var s = OperationsSettings.From(Config(values.ToArray()));
        Assert.Equal(expectTimeout, s.ShutdownTimeout.TotalSeconds);
        Assert.Equal(expectDrain, s.Drain.TotalSeconds);
    }

    /// <summary>
    /// Matches a whole string literal of two or more parts joined by colons, each part a capital
    /// followed by letters. "Storage:Provider" is found; "DataDir" is not, having no colon. Group 1
    /// leaves out the quotes. Any literal of this shape in the scanned code counts as a setting and
    /// so needs a line in the help.
    /// </summary>
    [GeneratedRegex(@"""([A-Z][A-Za-z]+(?::[A-Z][A-Za-z]+)+)""")]
    private static partial Regex ConfigKey();

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until the solution file is found. Parent is null
        // above the root of the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavlora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Tavlora.slnx above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void Help_lists_every_setting_the_server_reads_with_the_default_it_uses()
    {
        var help = new StringWriter();
        Assert.Equal(0, ServerCommands.Run(["--help"], help));
        var lines = help.ToString().Split('\n');
        // Finds the help line for a key and takes the text up to the first gap of two or more
        // spaces as its default, so the help must keep such a gap before the description. The
        // space added to the key stops Verification:MaxSendsPerHour from matching the line of
        // Verification:MaxSendsPerHourTotal. Null means the key has no line.
        string? Default(string key) => lines.Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal)) is { } line
            ? Regex.Split(line[key.Length..].Trim(), @"\s{2,}")[0]
            : null;

        // Every "Section:Key" the code names is a setting someone may need to change.
        var root = RepositoryRoot();
        // Source under obj is produced by the build and is left out.
        var named = new[] { "Tavlora.Backend", "Tavlora.Server", "Tavlora.RoomService" }
            .SelectMany(p => Directory.EnumerateFiles(Path.Combine(root, "src", p), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => ConfigKey().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Proves that the scan found something; an empty list would have nothing missing and would
        // pass the next check.
        Assert.Contains("Storage:Provider", named);
        var missing = named.Where(k => Default(k) == null).ToList();
        Assert.True(missing.Count == 0, "not in --help: " + string.Join(", ", missing));
        Assert.Equal("180", Default("RoomService:BackgroundTimeoutSeconds"));
        Assert.Equal("30", Default("RoomService:Limits:MaxEventsPerSecond"));

        // The defaults shown are the ones the backend falls back to.
        var d = BackendSettings.From(Config(("DataDir", Path.GetTempPath())));
        // Only DataDir was configured, so the values in d are fallbacks. Each time span is
        // converted to the unit its key is given in, minutes or days, to compare with the printed
        // number. A changed default must be changed in the help as well.
        var shown = new (string Key, object Value)[]
        {
            ("Auth:SessionMinutes", d.SessionLifetime.TotalMinutes),
            ("Auth:RefreshDays", d.RefreshLifetime.TotalDays),
            ("Payments:Sandbox", d.PaymentSandbox),
            ("Payments:MaxAmount", d.MaxPaymentAmount),
            ("Profile:MaxImageBytes", d.MaxImageBytes),
            ("Verification:CodeLifetimeSeconds", d.CodeLifetimeSeconds),
            ("Verification:MaxAttempts", d.MaxCodeAttempts),
            ("Verification:ResendIntervalSeconds", d.ResendIntervalSeconds),
            ("Verification:MaxSendsPerHour", d.MaxSendsPerHour),
            ("Verification:MaxSendsPerAddressPerHour", d.MaxSendsPerAddressPerHour),
            ("Verification:MaxSendsPerHourTotal", d.MaxSendsPerHourTotal),
            ("Verification:TokenLifetimeSeconds", d.VerificationTokenLifetimeSeconds),
            ("Matches:ClientWaitSeconds", d.MatchClientWaitSeconds),
            ("Google:Authority", d.GoogleAuthority),
            ("Game:LeaderboardSize", d.LeaderboardSize),
            ("Storage:Provider", d.StorageProvider),
        };
        // Booleans are spelled out because Convert.ToString would give "True", while the help uses
        // lower case. The invariant culture keeps numbers the same on every machine.
        foreach (var (key, value) in shown)
            Assert.Equal(value is bool b ? (b ? "true" : "false") : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), Default(key));
    }

    [Fact]
    public void Backup_refuses_what_it_cannot_do_with_a_reason()
    {
        // A new, empty folder, so the case that looks for a database in it finds none.
        var empty = Directory.CreateTempSubdirectory("tavlora-backup-test-").FullName;
        try
        {
            var target = Path.Combine(empty, "copy.db");
            // Code 2 goes with a command that cannot be carried out as written, code 1 with a
            // database or folder that is not there. The last case names this test assembly as the
            // database merely because that file exists; the missing target folder is then what
            // gets reported.
            var cases = new (string[] Args, int Code, string Says)[]
            {
                (["backup", "--data-dir", empty], 2, "usage"),
                (["backup", "--data-dir", empty, "--to", target, "--Storage:Provider=postgres"], 2, "pg_dump"),
                (["backup", "--data-dir", empty, "--to", target], 1, "no database"),
                (["backup", "--data-dir", empty, "--to", Path.Combine(empty, "nowhere", "copy.db"), "--Storage:SqlitePath=" + typeof(OperationsSettingsTests).Assembly.Location], 1, "no folder"),
            };
            foreach (var (args, code, says) in cases)
            {
                var output = new StringWriter();
                // The reason is looked for only here, so a message written to the normal output
                // would not count.
                var errors = new StringWriter();
                Assert.Equal(code, ServerCommands.Run(args, output, errors));
                Assert.Contains(says, errors.ToString());
                // A refused backup must not leave a copy that could be taken for a good one.
                Assert.False(File.Exists(target));
            }
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Tavlora.Bench;

/// <summary>
/// The online bench's clients spread over child processes of this same bench: each child signs up its share
/// of the clients, plays its share of the matches at its own table row (so no match has clients of two
/// processes) and writes what it saw to a file, which the parent merges.
/// </summary>
internal static class OnlineChildren
{
    /// <summary>The clients and matches of each of <paramref name="procs"/> processes: whole groups of <paramref name="unit"/>
    /// clients each (the last takes what does not make a group), and the matches in proportion to the clients.</summary>
    public static (int Clients, int Matches)[] Split(int clients, int matches, int procs, int unit)
    {
        var groups = clients / unit;
        var shares = new (int Clients, int Matches)[procs];
        var given = 0;
        long before = 0;
        for (var k = 0; k < procs; k++)
        {
            var n = (groups / procs + (k < groups % procs ? 1 : 0)) * unit;
            if (k == procs - 1) n = clients - given;
            given += n;
            // Rounded on the running total, so the shares add up to the matches asked.
            var m = (int)((long)matches * given / clients - before);
            before += m;
            shares[k] = (n, m);
        }
        return shares;
    }

    public static async Task<OnlineOutcome> RunAsync(BenchArgs args, Uri server, string adminKey, string code, string codeVariable,
        int clients, int matches, int procs, int unit, int mobileBase, List<string> problems)
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-online-procs-");
        try
        {
            var shares = Split(clients, matches, procs, unit);
            var children = new List<(Process Process, string Out, int Matches)>();
            var first = 0;
            for (var k = 0; k < procs; k++)
            {
                var (n, m) = shares[k];
                var output = Path.Combine(dir.FullName, "child-" + k.ToString(CultureInfo.InvariantCulture) + ".json");
                var psi = SelfStart();
                foreach (var a in ChildArgs(args, k, procs, n, m, first, server, mobileBase, output)) psi.ArgumentList.Add(a);
                // Secrets by the environment, not on a command line others can read.
                psi.Environment["TAVLORA_ADMIN_KEY"] = adminKey;
                psi.Environment[codeVariable] = code;
                var p = new Process { StartInfo = psi };
                var prefix = "[" + (k + 1).ToString(CultureInfo.InvariantCulture) + "] ";
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(prefix + e.Data); };
                p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(prefix + e.Data); };
                p.Start();
                // The clients yield the processor to the server they measure, which shares this machine.
                try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { Console.Error.WriteLine("online bench: the clients keep their priority: " + e.Message); }
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                children.Add((p, output, m));
                first += n;
            }
            var parts = new List<OnlineOutcome>();
            for (var k = 0; k < children.Count; k++)
            {
                var (p, output, m) = children[k];
                await p.WaitForExitAsync();
                var exit = p.ExitCode;
                p.Dispose();
                var part = OnlineOutcome.Load(output, out var why);
                if (exit != 0 || part == null)
                {
                    problems.Add($"process {k + 1} ended with code {exit}" + (why != null ? ": " + why : ""));
                    // Its matches count as not completed.
                    part ??= new OnlineOutcome { Target = m };
                }
                parts.Add(part);
            }
            return OnlineOutcome.Merge(parts);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>This bench again: its own executable, or the dotnet host with this assembly.</summary>
    private static ProcessStartInfo SelfStart()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(OnlineChildren).Assembly.Location);
        return psi;
    }

    /// <summary>The parent's options a child plays by, with its share and its table row.</summary>
    private static IEnumerable<string> ChildArgs(BenchArgs args, int k, int procs, int clients, int matches, int first, Uri server, int mobileBase, string output)
    {
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        yield return "online";
        foreach (var a in new[] { "--child", I(k), "--of", I(procs), "--clients", I(clients), "--matches", I(matches), "--first", I(first), "--table", I(k),
                     "--server", server.ToString(), "--mobile-base", I(mobileBase), "--out", output })
            yield return a;
        foreach (var name in new[] { "seats", "speed", "poll-ms", "arrivals", "stall", "drop", "minutes" })
            if (args.Has(name)) { yield return "--" + name; yield return args.Get(name, ""); }
        foreach (var flag in new[] { "bots", "verbose" })
            if (args.Has(flag)) yield return "--" + flag;
    }
}

/// <summary>
/// Samples the descriptors the server process holds (/proc/&lt;pid&gt;/fd) and its room connections (its
/// metrics) every two seconds, keeping the sample with the most connections.
/// </summary>
internal sealed class DescriptorWatch : IDisposable
{
    public sealed record Sample(int Descriptors, int Connections);

    private readonly int _pid;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private Sample? _peak;

    public DescriptorWatch(int pid, Uri server, string adminKey)
    {
        _pid = pid;
        _http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
        _http.DefaultRequestHeaders.Add("X-Admin-Key", adminKey);
        Before = Count();
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Descriptors before any client came; -1 where /proc cannot be read.</summary>
    public int Before { get; }

    public Sample? Peak { get { lock (_stop) return _peak; } }

    private int Count()
    {
        try { return Directory.GetFileSystemEntries($"/proc/{_pid}/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var text = await _http.GetStringAsync("metrics", _stop.Token);
                var fds = Count();
                var connections = (int)Gauge(text, "tavlora_rooms_clients");
                lock (_stop)
                    if (fds >= 0 && (_peak == null || connections > _peak.Connections || (connections == _peak.Connections && fds > _peak.Descriptors)))
                        _peak = new Sample(fds, connections);
                await Task.Delay(2000, _stop.Token);
            }
            catch (OperationCanceledException) { return; }
            catch (HttpRequestException e)
            {
                Console.Error.WriteLine("online bench: the server's metrics did not answer: " + e.Message);
                try { await Task.Delay(2000, _stop.Token); } catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>A gauge's value summed over its labels, from Prometheus text; 0 when absent.</summary>
    internal static double Gauge(string text, string name)
    {
        double sum = 0;
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] is not ('{' or ' ')) continue;
            var value = line.LastIndexOf(' ');
            if (double.TryParse(line.AsSpan(value + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) sum += v;
        }
        return sum;
    }

    public void Stop()
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        try { _loop.Wait(5000); } catch (AggregateException) { }
    }

    public void Dispose()
    {
        Stop();
        _http.Dispose();
        _stop.Dispose();
    }
}

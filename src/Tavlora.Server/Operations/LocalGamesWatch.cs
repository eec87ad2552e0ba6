using System.Globalization;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tavlora.Server.Operations;

/// <summary>
/// A server started by the games of one machine ("Local:GamesDir", a folder with one file per running
/// game, named by its process id and holding its start time) stops by itself once no game of that
/// folder is alive for "Local:GraceSeconds": a game that was killed, or crashed, cannot stop it, and
/// must not leave it holding its port and data folder for good.
/// </summary>
public sealed class LocalGamesWatch(string folder, TimeSpan grace, IHostApplicationLifetime lifetime, ILogger<LocalGamesWatch> log) : BackgroundService
{
    public const string FolderKey = "Local:GamesDir";
    public const string GraceKey = "Local:GraceSeconds";
    public const double DefaultGraceSeconds = 10;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        log.LogInformation("local server: watching the games in {Folder}; stops {Grace:0.#} s after the last one is gone", folder, grace.TotalSeconds);
        var lastSeen = DateTime.UtcNow;
        using var tick = new PeriodicTimer(TimeSpan.FromSeconds(Math.Clamp(grace.TotalSeconds / 4, 0.25, 2)));
        while (await tick.WaitForNextTickAsync(stop).ConfigureAwait(false))
        {
            if (LiveGames(folder) > 0) { lastSeen = DateTime.UtcNow; continue; }
            if (DateTime.UtcNow - lastSeen < grace) continue;
            log.LogWarning("local server: no game has been running for {Grace:0.#} s; stopping", grace.TotalSeconds);
            lifetime.StopApplication();
            return;
        }
    }

    /// <summary>Games of the folder whose process lives and is the one that wrote the file (not a reused id).</summary>
    public static int LiveGames(string folder)
    {
        var n = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder).ToList(); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        foreach (var f in files)
        {
            if (!int.TryParse(Path.GetFileName(f), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            string written;
            try { written = File.ReadAllText(f).Trim(); }
            catch (IOException) { continue; }
            if (ProcessStart(pid) is not { } started) continue;
            // A file without a start time (a game of an older build) counts by its id alone.
            if (written.Length == 0 || written == started) n++;
        }
        return n;
    }

    /// <summary>The process's start time as the kernel counts it (clock ticks since boot, field 22 of /proc/PID/stat); null when it is gone.</summary>
    public static string? ProcessStart(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            // The command name (field 2) is in parentheses and may hold spaces: count from the last ')'.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // rest[0] is field 3 (state); field 22 is rest[19]. A zombie has exited.
            return rest.Length > 19 && rest[0] != "Z" ? rest[19] : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}

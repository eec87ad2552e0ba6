using System.Net.Sockets;

namespace Tavlora.Bench;

/// <summary>
/// Running out of open files, told apart from other failures to connect, and the one line that reports it:
/// a process that hits its descriptor limit says which limit and how far it got instead of failing.
/// </summary>
internal static class Descriptors
{
    /// <summary>EMFILE and ENFILE: this process's, or the whole system's, table of open files is full.</summary>
    private const int Emfile = 24, Enfile = 23;

    /// <summary>
    /// Descriptors a process keeps free below its limit: the runtime itself aborts ("Out of memory.") when it
    /// cannot open one, so a client stops opening connections this far short of the limit and says so.
    /// Covers the shared pool of negotiation connections (64) and the runtime's own files.
    /// </summary>
    public const int Reserve = 128;

    /// <summary>The descriptors this process has open now; -1 where /proc cannot be read.</summary>
    public static int OpenNow()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>Whether one more connection keeps the reserve free under <paramref name="limit"/> (-1: unknown, always).</summary>
    public static bool RoomForOneMore(int open, long limit) => limit < 0 || open < 0 || open + 1 <= limit - Reserve;

    /// <summary>How many client processes keep each one's connections, and the reserve, under the limit.</summary>
    public static int ProcessesFor(int connections, long limit, int atLeast) =>
        limit <= Reserve * 2 || limit == long.MaxValue ? atLeast : Math.Max(atLeast, (int)Math.Ceiling(connections / (double)(limit - Reserve * 2)));

    /// <summary>Whether <paramref name="e"/> (or an exception inside it) says no descriptor was left.</summary>
    public static bool IsExhaustion(Exception? e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is AggregateException agg && agg.InnerExceptions.Any(IsExhaustion)) return true;
            if (x is SocketException s && (s.SocketErrorCode == SocketError.TooManyOpenSockets || s.ErrorCode is Emfile or Enfile || s.NativeErrorCode is Emfile or Enfile))
                return true;
            if (x.Message.Contains("Too many open files", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The report line of a process that ran out: who, the limit, and how many of its connections it had open.</summary>
    public static string Report(string who, long limit, int connected, int wanted) =>
        FormattableString.Invariant($"descriptors: {who} ran out of open files at its limit of {(limit < 0 ? "unknown" : limit == long.MaxValue ? "unlimited" : limit.ToString(System.Globalization.CultureInfo.InvariantCulture))} (ulimit -n) with {connected} of {wanted} connections open; raise the hard limit or spread the clients over more processes (--procs)");

    /// <summary>The report line of a server whose descriptors reached its limit.</summary>
    public static string ServerReport(string who, long limit, int peak) =>
        FormattableString.Invariant($"descriptors: {who} reached its open-file limit of {limit} (ulimit -n) with {peak} open; connections beyond it were not accepted; spread the clients over more nodes (--nodes)");
}

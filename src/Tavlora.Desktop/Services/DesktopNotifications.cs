/*
 * Keeps one single-use timer per reminder id and, when it comes due, runs a command-line tool that
 * passes the title and text to the desktop. The constructor picks the tool once. Schedule and
 * Cancel only change the timer table, while Fire runs later on a thread-pool thread. Both sides
 * share that table, so it is touched only under the lock.
 */
using System.Diagnostics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Reminders on the desktop's notification service while the game runs: `notify-send` when it is
/// installed, else a call to the session bus's notification service through `gdbus`; with neither,
/// nothing is shown (one log line at start). A reminder due after the game quits is not shown.
/// </summary>
public sealed class DesktopNotifications : INotifications, IDisposable
{
    private readonly ILog _log;
    private readonly string? _notifySend;
    private readonly string? _gdbus;
    /// <summary>
    /// An id is present only while its reminder still waits; Fire relies on this to tell a live
    /// reminder from a cancelled one.
    /// </summary>
    private readonly Dictionary<int, Timer> _timers = new();
    private readonly object _gate = new();

    public DesktopNotifications(ILog log, string? path = null)
    {
        _log = log;
        path ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        _notifySend = Find("notify-send", path);
        // Looked up only without notify-send, so at most one of the two paths is set.
        _gdbus = _notifySend == null ? Find("gdbus", path) : null;
        if (_notifySend == null && _gdbus == null) log.Info("reminders: no notify-send or gdbus; reminders are not shown");
    }

    public bool Available => _notifySend != null || _gdbus != null;
    /// <summary>How many reminders were handed to the desktop.</summary>
    public int Shown { get; private set; }

    private static string? Find(string name, string path)
    {
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var file = Path.Combine(dir, name);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    public void Schedule(int id, TimeSpan delay, string title, string text)
    {
        if (!Available) return;
        // Timer rejects most negative delays and reads -1 ms as "never", so an overdue reminder
        // (say -5 s) becomes due at once.
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        lock (_gate)
        {
            // Scheduling an id again replaces its waiting reminder.
            if (_timers.Remove(id, out var old)) old.Dispose();
            _timers[id] = new Timer(_ => Fire(id, title, text), null, delay, Timeout.InfiniteTimeSpan);
        }
    }

    public void Cancel(int id)
    {
        lock (_gate)
            if (_timers.Remove(id, out var t)) t.Dispose();
    }

    private void Fire(int id, string title, string text)
    {
        // Disposing a timer does not stop a callback already queued, so a missing entry means the
        // reminder was cancelled meanwhile. The process starts after the lock is released, so
        // Schedule and Cancel need not wait for it.
        lock (_gate)
            if (_timers.Remove(id, out var t)) t.Dispose();
            else return;
        var psi = new ProcessStartInfo(_notifySend ?? _gdbus!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Each list entry reaches the tool as one argument without a shell, so spaces and quotes
        // in the texts need no escaping.
        if (_notifySend != null)
            foreach (var a in new[] { "--app-name=Tavlora", "--urgency=normal", title, text }) psi.ArgumentList.Add(a);
        else
            foreach (var a in new[]
                     {
                         "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
                         "--method", "org.freedesktop.Notifications.Notify", "Tavlora", "0", "", title, text, "[]", "{}", "10000",
                     })
                psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return;
            p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); _log.Warn("reminder: the notification service did not answer"); return; }
            if (p.ExitCode != 0) { _log.Warn($"reminder: not shown ({err.Trim().Split('\n')[0]})"); return; }
            Shown++;
            _log.Info("reminder: shown");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Starting the tool can fail, for instance if it was removed since the constructor
            // ran; uncaught on a timer thread, that would end the game.
            _log.Warn($"reminder: not shown ({e.Message})");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var t in _timers.Values) t.Dispose();
            _timers.Clear();
        }
    }
}

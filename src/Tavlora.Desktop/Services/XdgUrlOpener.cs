using System.ComponentModel;
using System.Diagnostics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Opens web and mail addresses with xdg-open. The address is passed as one argument, never through a
/// shell, and only http, https and mailto addresses are opened (anything else could start a local program).
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private static readonly string[] Allowed = { "http", "https", "mailto" };
    private readonly ILog _log;
    private readonly string _program;

    public XdgUrlOpener(ILog log, string program = "xdg-open")
    {
        _log = log;
        _program = program;
    }

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Allowed.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase) && !url.StartsWith('-');

    public void Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Warn($"not opening '{url}': only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            _log.Info($"opened {url}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _log.Error($"could not open {url}: {_program} failed ({e.Message})");
        }
    }
}

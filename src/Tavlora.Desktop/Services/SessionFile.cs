/*
 * Keeps one secret string between runs. Save writes it to a temporary file and renames that over
 * the real one; Load checks the permissions before reading and returns null whenever there is
 * nothing usable. File errors are logged and not thrown, so a failed Save only means that the
 * secret isn't kept.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// The refresh token in a file beside the preferences that only its user may read or write (0600),
/// replaced atomically. A file that others can read is deleted rather than trusted.
/// </summary>
public sealed class SessionFile : ISessionStore
{
    private readonly string _path;
    private readonly ILog _log;

    public SessionFile(string path, ILog log)
    {
        _path = path;
        _log = log;
    }

    public string? Load()
    {
        try
        {
            if (!File.Exists(_path)) return null;
            // Any group or other read or write bit rejects the file: 0644 fails, 0600 passes.
            // Windows has no Unix modes, so the check is skipped there.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            {
                _log.Warn("the session file could be read by other users; it was deleted and a new sign-in is needed");
                Delete();
                return null;
            }
            var text = File.ReadAllText(_path).Trim();
            // Empty text or 400 characters and more counts as no session; the file itself stays.
            return text.Length is > 0 and < 400 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the session file could not be read ({e.GetType().Name})");
            return null;
        }
    }

    public void Save(string secret)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(secret);
            // The create mode applies only to a new file. A leftover temporary file keeps its old
            // mode, so the mode is set again before the rename.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"the session could not be kept for the next start ({e.GetType().Name})");
        }
    }

    public void Delete()
    {
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warn($"the session file could not be deleted ({e.GetType().Name})"); }
    }
}

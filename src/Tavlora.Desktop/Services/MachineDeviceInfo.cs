using System.Security.Cryptography;
using System.Text;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// A stable id for this device as one person uses it: a hash of /etc/machine-id and the person's config
/// folder (the raw machine id is not passed on), or an id made once and kept in the config folder. Two
/// people with their own home folders on one machine are two devices; two accounts of one person's
/// installation are one, which a table with a stake does not seat together.
/// </summary>
public sealed class MachineDeviceInfo : IDeviceInfo
{
    private readonly Lazy<string> _id;

    public MachineDeviceInfo(string configFolder, ILog log)
    {
        // Made when sign-in first asks: hashing loads the system's crypto library, a few megabytes that
        // a game played offline never needs.
        _id = new Lazy<string>(() => FromMachineId(configFolder) ?? FromFile(Path.Combine(configFolder, "device-id"), log));
    }

    public string DeviceId => _id.Value;

    private static string? FromMachineId(string configFolder)
    {
        var folder = Path.GetFullPath(configFolder);
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = File.ReadAllText(p).Trim();
                if (id.Length > 0) return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("tavlora:" + id + ":" + folder)))[..32];
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    private static string FromFile(string path, ILog log)
    {
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32) return kept;
            }
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"device id could not be kept in {path}: {e.Message}");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}

namespace Tavlora.Game.Platform;

/// <summary>
/// Short sounds by name ("dice", "step", "kill", "home", "win", "tick", "turn") and the background
/// music: <see cref="Music"/> names the piece the screen wants ("menu", "match"), <see cref="MusicOn"/>
/// is the music switch, <see cref="MasterVolume"/> (0 to 1) scales everything.
/// </summary>
public interface IAudio
{
    void Play(string sound);
    bool MusicOn { get; set; }
    string? Music { get; set; }
    float MasterVolume { get; set; }
}

public interface IVibration { void Vibrate(); }

public interface IShareSheet { void Share(string text, string? filePath = null); }

public interface IUrlOpener { void Open(string url); }

/// <summary>A grab of the current frame, written to a PNG file; null when it cannot be made.</summary>
public interface IScreenshot { Task<string?> CaptureAsync(); }

public interface IDeviceInfo { string DeviceId { get; } }

public sealed class RecordingAudio : IAudio
{
    public List<string> Played { get; } = new();
    public bool MusicOn { get; set; }
    public string? Music { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public void Play(string sound) => Played.Add(sound);
}

public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}

public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Text, string? File)> Shared { get; } = new();
    /// <summary>
    /// A text-only share is kept with a null File.
    /// </summary>
    public void Share(string text, string? filePath = null) => Shared.Add((text, filePath));
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed class FakeScreenshot : IScreenshot
{
    public string? Path { get; set; } = "/tmp/screenshot.png";
    /// <summary>
    /// Reads Path at call time and returns it in an already completed task. No file is written, and
    /// a null Path acts out a failed capture.
    /// </summary>
    public Task<string?> CaptureAsync() => Task.FromResult(Path);
}

public sealed class FixedDeviceInfo : IDeviceInfo
{
    public FixedDeviceInfo(string id) => DeviceId = id;
    public string DeviceId { get; }
}

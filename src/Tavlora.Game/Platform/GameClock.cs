namespace Tavlora.Game.Platform;

/// <summary>A host's clock: advanced by the frame loop with the real frame time, or by tests virtually.</summary>
public sealed class GameClock
{
    public double Now { get; internal set; }
    public double DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>Seconds of real time since the host started, as the platform reports it (for wall-clock texts).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UnixEpoch;
}

/// <summary>The running host's clock, for game code written the engine's way.</summary>
public static class Time
{
    /// <summary>Slack for comparing accumulated frame times with a deadline.</summary>
    public const double Epsilon = 1e-7;
    public static double timeAsDouble => AppHost.Current.Time.Now;
    public static long frameCount => AppHost.Current.Time.FrameCount;
}

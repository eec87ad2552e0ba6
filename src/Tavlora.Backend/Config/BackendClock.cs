namespace Tavlora.Backend.Config;

/// <summary>
/// The backend's own clock (code expiry, sessions, records). Kept apart from the host's TimeProvider so a
/// test can drive it by hand without stopping the host's own timers.
/// </summary>
public sealed class BackendClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;
}

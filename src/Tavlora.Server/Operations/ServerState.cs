namespace Tavlora.Server.Operations;

/// <summary>
/// Whether the server still takes work, and how many HTTP requests are being answered. Readiness and
/// the request gate read it; the shutdown sequence flips it and waits for the requests to finish.
/// </summary>
public sealed class ServerState
{
    private volatile bool _draining;
    private int _inFlight;

    public bool Draining => _draining;
    public int RequestsInFlight => Volatile.Read(ref _inFlight);

    public void BeginDrain() => _draining = true;

    /// <summary>Counts a request in; false (and not counted) once draining has begun.</summary>
    public bool TryEnter()
    {
        Interlocked.Increment(ref _inFlight);
        // Counted before the check, so a drain that begins now waits for this request.
        if (!_draining) return true;
        Interlocked.Decrement(ref _inFlight);
        return false;
    }

    public void Leave() => Interlocked.Decrement(ref _inFlight);
}

namespace Tavlora.EndToEnd.Tests;

/// <summary>The game clients of one test: stepped together, and disconnected at the end even when the test failed.</summary>
public sealed class ClientGroup : IDisposable
{
    private readonly List<GameClient> _clients = new();

    public GameClient Add(GameClient c)
    {
        _clients.Add(c);
        return c;
    }

    public void Until(Func<bool> condition, string what, double timeoutSeconds = RealFrames.DefaultTimeoutSeconds) =>
        RealFrames.Until(_clients, condition, what, timeoutSeconds);

    public void Dispose()
    {
        foreach (var c in _clients) c.Do(r => r.Disconnect());
        try
        {
            RealFrames.Until(_clients, () => _clients.All(c => !c.Rooms.IsConnected), "the clients to close", 10);
        }
        catch (TimeoutException) { }
    }
}

using System.Collections.Concurrent;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Auth;

/// <summary>
/// Keeps on each account the client address it last signed in or called from, for the paid tables'
/// same-address check. Every signed-in call passes through here, so the store is written only when the
/// address changed or was last written a while ago (another backend instance may have written since).
/// </summary>
public sealed class ClientAddresses(IBackendStore store, TimeProvider clock)
{
    private static readonly TimeSpan Recheck = TimeSpan.FromMinutes(1);
    private const int MaxRemembered = 200_000;
    private readonly ConcurrentDictionary<long, (string Address, DateTimeOffset At)> _written = new();

    public async ValueTask NoteAsync(long playerId, string? address)
    {
        if (string.IsNullOrEmpty(address)) return;
        var now = clock.GetUtcNow();
        if (_written.TryGetValue(playerId, out var w) && w.Address == address && now - w.At < Recheck) return;
        await store.SetLastAddressAsync(playerId, address);
        if (_written.Count >= MaxRemembered) _written.Clear();
        _written[playerId] = (address, now);
    }
}

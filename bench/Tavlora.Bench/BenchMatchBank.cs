using Tavlora.RoomService.Matches;

namespace Tavlora.Bench;

/// <summary>
/// The backend's side of paid matches for the rooms bench: every stake is taken, every report counted,
/// so a run measures the room service's own checking and replay without a database.
/// </summary>
public sealed class BenchMatchBank : IMatchBank
{
    private long _opened, _settled, _refunded;

    public Task<BankReply> OpenAsync(PaidMatchOpening opening, CancellationToken ct)
    {
        Interlocked.Increment(ref _opened);
        return Task.FromResult(new BankReply(true, ""));
    }

    public Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct)
    {
        Interlocked.Increment(ref _settled);
        return Task.FromResult(true);
    }

    public Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct)
    {
        Interlocked.Increment(ref _refunded);
        return Task.FromResult(true);
    }

    public Task RecoverAsync(string node, string boot, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Every match the bench opened is still live here: a take-over always succeeds.</summary>
    public Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct) =>
        Task.FromResult(new AdoptReply(AdoptStatus.Adopted));

    public override string ToString() => $"opened={Interlocked.Read(ref _opened)} settled={Interlocked.Read(ref _settled)} refunded={Interlocked.Read(ref _refunded)}";
}

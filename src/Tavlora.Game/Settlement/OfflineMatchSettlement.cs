using Tavlora.Game.Platform;

namespace Tavlora.Game.Settlement;

/// <summary>
/// Settlement of a client with no backend: every call is written to the log and nothing is confirmed,
/// so no balance or win is ever reported as changed.
/// </summary>
public sealed class OfflineMatchSettlement : IMatchSettlement
{
    private readonly ILog _log;
    public OfflineMatchSettlement(ILog log) => _log = log;

    public List<object> Calls { get; } = new();

    public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request) =>
        Record(request, $"offline match: no server, entry fee of {request.BidAmount} coins not charged to {Who(request.PlayerId)}");
    public Task<SettlementReply> WinAmountAsync(WinRequest request) =>
        Record(request, $"offline match: no server, prize of {request.WinAmount} coins not paid to {Who(request.PlayerId)} ({request.Status})");
    public Task<SettlementReply> HistoryAsync(HistoryRequest request) =>
        Record(request, $"offline match: no server, result '{request.Status}' of {Who(request.PlayerId)} not added to the match history");

    private static string Who(string playerId) => playerId.Length == 0 ? "a player not signed in" : "player " + playerId;

    private Task<SettlementReply> Record(object request, string line)
    {
        Calls.Add(request);
        _log.Info(line);
        return Task.FromResult(SettlementReply.NotConfirmed);
    }
}

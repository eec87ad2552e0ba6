using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// Settlement of a client with no backend: every call is written to the log and nothing is confirmed,
/// so no balance or win is ever reported as changed.
/// </summary>
public sealed class OfflineMatchSettlement : IMatchSettlement
{
    private readonly ILog _log;
    public OfflineMatchSettlement(ILog log) => _log = log;

    public List<object> Calls { get; } = new();

    public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request) => Record(request, "entry fee");
    public Task<SettlementReply> WinAmountAsync(WinRequest request) => Record(request, "win");
    public Task<SettlementReply> HistoryAsync(HistoryRequest request) => Record(request, "match record");

    private Task<SettlementReply> Record(object request, string what)
    {
        Calls.Add(request);
        _log.Info($"settlement offline, {what} not sent: {request}");
        return Task.FromResult(SettlementReply.NotConfirmed);
    }
}

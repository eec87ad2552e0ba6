/*
 * Turns each money call into a form POST and sorts what comes back into no answer, still in
 * progress, or a final yes or no. SettlementOutbox reads Answered and Later from that reply to
 * decide whether and how often to ask again, so the mapping in Post also decides when an owed call
 * leaves the store. SeatAsync bypasses Post because it returns a seat record instead of a
 * settlement reply.
 */
using System.Globalization;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Settlement;

/// <summary>The money calls of an online match to the backend, with the signed-in player's session.</summary>
public sealed class BackendMatchSettlement : IMatchSettlement
{
    private readonly AppHost _host;
    public BackendMatchSettlement(AppHost host) => _host = host;

    /// <summary>The backend's answer to a claim made while the rest of the match still plays.</summary>
    public const string InProgress = "Match In Progress";

    /// <summary>
    /// Invariant culture keeps the form values the same whatever the machine's regional settings.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public Task<SettlementReply> JoinFeesAsync(JoinFeeRequest r) =>
        Post("api/join/game", "Coin Updated", ("playerid", r.PlayerId), ("bidamount", N(r.BidAmount)));

    public Task<SettlementReply> WinAmountAsync(WinRequest r) =>
        Post("api/gameplay/status", "User Win Status Update", ("playerid", r.PlayerId), ("entrycoin", N(r.EntryCoin)),
            ("winamount", N(r.WinAmount)), ("status", r.Status), ("wintype", r.WinType));

    public Task<SettlementReply> HistoryAsync(HistoryRequest r) =>
        Post("api/player/playerhistory", "History Updated", ("playerid", r.PlayerId), ("status", r.Status),
            ("bid_amount", N(r.BidAmount)), ("Win_amount", N(r.WinAmount)), ("loss_amount", N(r.LossAmount)),
            ("seat_limit", r.SeatLimit), ("oppo1", r.Oppo1), ("oppo2", r.Oppo2), ("oppo3", r.Oppo3));

    public async Task<ServerSeat?> SeatAsync(string playerId)
    {
        var reply = await _host.Http.PostForm("api/match/seat", ("playerid", playerId));
        if (reply.IsTransportError || reply.Cancelled) return new ServerSeat(false, false, false, 0);
        var json = JsonReply.Parse(reply.Body);
        var notice = json?.Text("notice");
        // An unreadable body leaves notice null and counts as not answered; any other notice is an
        // answer that no paid match was found.
        if (notice != "Seat Found") return new ServerSeat(notice != null, false, false, 0);
        var stake = long.TryParse(json!.Text("stake"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        return new ServerSeat(true, true, json.Text("state") == "live", stake);
    }

    private async Task<SettlementReply> Post(string path, string success, params (string, string)[] fields)
    {
        var reply = await _host.Http.PostForm(path, fields);
        // No answer (network, timeout, server error): the call may be tried again.
        if (reply.IsTransportError || reply.Cancelled) return new SettlementReply(false, null, Answered: false);
        var json = JsonReply.Parse(reply.Body);
        var notice = json?.Text("notice");
        if (notice == InProgress) return new SettlementReply(false, null, Answered: false, Later: true);
        // A refusal or an unreadable body keeps Answered at its default of true, so the outbox
        // stops retrying and removes the owed call.
        if (notice != success)
        {
            _host.Log.Warn($"{path}: refused: {notice ?? "an unreadable reply"}");
            return new SettlementReply(false);
        }
        // A missing or non-numeric total gives null, not 0: the call is still confirmed, and the
        // outbox leaves the stored balance as it was.
        int? total = int.TryParse(json!.Text("totalcoin"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : null;
        return new SettlementReply(true, total);
    }
}

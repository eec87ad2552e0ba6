namespace Tavlora.Backend.Storage;

/// <summary>One seat of a paid match as the room service reports it: a signed-in player or a bot.</summary>
public sealed record MatchSeat(int Seat, string SeatId, string Name, bool IsBot);

/// <summary>What the room service knows when a paid match starts. Stake and seat count are the room's.</summary>
public sealed record MatchOpening(string MatchId, string Node, string Boot, string TableKey, bool IsPrivate, long Stake,
    int SeatCount, IReadOnlyList<MatchSeat> Seats);

/// <summary>
/// How an opening came out. <see cref="SameDevice"/> and <see cref="SameAddress"/>: two player seats are
/// accounts of one device (or, where the backend is set to check it, last seen at one client
/// address), so one person would sit twice at a table with a stake.
/// </summary>
public enum MatchOpenStatus { Opened, AlreadyOpen, StakeNotOffered, BadSeats, BotsOff, PlayerUnknown, PlayerBanned, Insufficient, SameDevice, SameAddress }

public sealed record MatchOpenResult(MatchOpenStatus Status, string Detail = "")
{
    public bool Ok => Status is MatchOpenStatus.Opened or MatchOpenStatus.AlreadyOpen;
}

public enum MatchState { Live = 0, Paid = 1, Refunded = 2 }

/// <summary>
/// How a report came out. <see cref="Moved"/>: a recovery's refund found the match carried on by another
/// node (or another boot), so it was left alone.
/// </summary>
public enum MatchCloseStatus { Closed, AlreadyClosed, NotFound, BadRanking, Moved }

public sealed record MatchCloseResult(MatchCloseStatus Status, MatchState State = MatchState.Live);

/// <summary>How a take-over by another node came out: <see cref="Adopted"/>, the match had ended (<see cref="Closed"/>, with its state and outcome), or there is no such match.</summary>
public enum MatchAdoptStatus { Adopted, Closed, NotFound }

public sealed record MatchAdoptResult(MatchAdoptStatus Status, MatchState State = MatchState.Live, string Outcome = "", string FromNode = "",
    string FromBoot = "");

public sealed record MatchSeatRow(int Seat, string SeatId, string Name, bool IsBot, long? PlayerId, long Fee, long FeeFromWin,
    int Place, long Payout);

public sealed record PaidMatchRow(long Seq, string Id, string Node, string Boot, string TableKey, bool IsPrivate, long Stake,
    int SeatCount, int KeepPercent, MatchState State, string Outcome, string Ranking, string Events, long HouseTake,
    long CreatedAt, long? SettledAt, IReadOnlyList<MatchSeatRow> Seats);

/// <summary>A player's seat in their latest paid match, for the client's cross-check calls.</summary>
public sealed record PlayerSeat(string MatchId, MatchState State, bool IsPrivate, long Stake, int SeatCount, int Place, long Payout,
    bool Claimed, bool Recorded);

/// <summary>
/// Two accounts that sat together at paid matches that were paid: how often each finished ahead of the
/// other, what each won or lost over those matches, and whether they share a device or a client address.
/// </summary>
public sealed record AccountPair(long First, long Second, long Matches, long FirstAhead, long SecondAhead, long FirstNet, long SecondNet,
    bool SameDevice, bool SameAddress);

public sealed record BotRate(string TableKey, long Matches, long BotSeats, long BotWins, long HouseFromBots);

/// <summary>The books over all paid matches: every balance against its ledger, and the house against the commission.</summary>
public sealed record LedgerCheck(bool BalancesMatch, bool NoMatchPaidTwice, bool MatchesBalance, long Fees, long Payouts,
    long Refunds, long HouseTake, long Commission, long PaidMatches, long RefundedMatches, long LiveMatches, IReadOnlyList<string> Faults)
{
    public bool Ok => BalancesMatch && NoMatchPaidTwice && MatchesBalance && Faults.Count == 0;
}

/// <summary>Paid matches: opened, paid and refunded from what the room service decided, each once.</summary>
public interface IMatchStore
{
    /// <summary>
    /// Charges every player seat the room's stake, all or none, and records the match. Refused, charging
    /// nobody, when two player seats are accounts of one device, or with <paramref name="refuseSameAddress"/>
    /// when two were last seen at one client address.
    /// </summary>
    Task<MatchOpenResult> OpenMatchAsync(MatchOpening opening, int keepPercent, IReadOnlyCollection<long> stakes, bool botsAllowed,
        bool refuseSameAddress = false);
    /// <summary>Pays the places of <paramref name="ranking"/> (seat ids, winner first) by the prize rule.</summary>
    Task<MatchCloseResult> SettleMatchAsync(string matchId, IReadOnlyList<string> ranking, string events);
    /// <summary>
    /// Gives every fee back. With <paramref name="staleOf"/> (a node's recovery), only while the match is still
    /// that node's under a boot other than its current one; otherwise <see cref="MatchCloseStatus.Moved"/>.
    /// </summary>
    Task<MatchCloseResult> RefundMatchAsync(string matchId, string reason, string events, (string Node, string CurrentBoot)? staleOf = null);
    /// <summary>A live match becomes <paramref name="node"/>'s under <paramref name="boot"/>, in one step with any refund or payment of it.</summary>
    Task<MatchAdoptResult> AdoptMatchAsync(string matchId, string node, string boot);
    /// <summary>Live matches a room-service node opened under another boot than <paramref name="currentBoot"/>.</summary>
    Task<IReadOnlyList<string>> StaleMatchesAsync(string node, string currentBoot);
    Task<PaidMatchRow?> GetMatchAsync(string matchId);
    Task<PlayerSeat?> LatestSeatAsync(long playerId);
    Task<bool> MarkSeatAsync(long playerId, string matchId, bool claimed);
    Task<IReadOnlyList<BotRate>> BotRatesAsync(string? tableKey);
    /// <summary>Pairs of accounts with at least <paramref name="minMatches"/> paid matches together, the most one-sided first.</summary>
    Task<IReadOnlyList<AccountPair>> AccountPairsAsync(int minMatches, int limit);
    Task<LedgerCheck> CheckLedgerAsync();
}

using Tavlora.Game.Platform;

namespace Tavlora.Game.Settlement;

/// <summary>
/// Sends the money calls that must not be lost (the win claim, the match record) from a persistent object,
/// so they outlive the match screen; a call that got no answer is tried again with a growing pause.
/// What is owed is also kept in the preference store (<see cref="OwedSettlements"/>): a logout or a quit
/// before the answer leaves it there, and it goes out again after that account's next sign-in, never
/// under another account's session. The backend takes a repeated claim or record without paying twice.
/// </summary>
public sealed class SettlementOutbox : Behaviour
{
    public const string ObjectName = "SettlementOutbox";
    public const int MaxAttempts = 6;
    /// <summary>A claim for a place that finished early is asked again, at most a minute apart, while the match
    /// plays on (the server refunds a match that stalls for ten minutes, which also answers it).</summary>
    public const int MaxAttemptsWhilePlaying = 30;
    private static readonly HostLocal<SettlementOutbox?> Slot = new(() => null);
    private readonly HashSet<long> _sending = new();
    private int _seq;

    public int Pending { get; private set; }

    public static SettlementOutbox Ensure(AppHost host)
    {
        if (Slot.Value is { IsDestroyed: false } live) return live;
        return host.Run(() =>
        {
            var c = new Panel(ObjectName, host);
            host.Scenes.DontDestroyOnLoad(c);
            return Slot.Value = c.AddBehaviour<SettlementOutbox>();
        });
    }

    /// <summary>Owes a win claim: kept until the backend answers it, then <paramref name="done"/> hears the answer.</summary>
    public void SendWin(WinRequest request, Action<SettlementReply>? done = null) =>
        SendOwed(OwedSettlements.Add(Host, request, null), done, fresh: true);

    /// <summary>Owes a match record, kept until the backend answers it.</summary>
    public void SendRecord(HistoryRequest request) => SendOwed(OwedSettlements.Add(Host, null, request), null, fresh: true);

    /// <summary>After a sign-in: everything still owed for the signed-in account goes out again.</summary>
    public static void SendOwedFor(AppHost host)
    {
        var id = host.Preferences.GetString("PID", "");
        var mine = OwedSettlements.All(host).Where(c => c.PlayerId == id).ToList();
        if (mine.Count == 0) return;
        var outbox = Ensure(host);
        host.Log.Info($"sending {mine.Count} money call(s) left over from an earlier session");
        foreach (var call in mine) outbox.SendOwed(call, null, fresh: false);
    }

    /// <param name="fresh">Made just now by this session's match: its first attempt goes out as it is.</param>
    private void SendOwed(OwedCall call, Action<SettlementReply>? done, bool fresh)
    {
        if (!_sending.Add(call.Id)) return;
        Send(call.What, () => CallFor(call), reply =>
        {
            _sending.Remove(call.Id);
            if (reply.Answered) OwedSettlements.Remove(Host, call.Id);
            // The balance the backend reports is the signed-in account's, as the call was checked to be.
            if (reply.Confirmed && reply.TotalCoin is { } coins) Host.Preferences.SetInt("Coins", coins);
            done?.Invoke(reply);
        }, attempt => attempt == 1 && fresh || OwedToSignedIn(call));
    }

    private static Task<SettlementReply> CallFor(OwedCall call) =>
        call.Win != null ? MatchSettlement.Current.WinAmountAsync(call.Win) : MatchSettlement.Current.HistoryAsync(call.Record!);

    /// <summary>A call goes out only under the session of the account that owes it.</summary>
    private bool OwedToSignedIn(OwedCall call) =>
        Host.Http.Bearer != null && Host.Preferences.GetString("PID", "") == call.PlayerId
        // Without a backend nothing can take the call; it stays owed.
        && MatchSettlement.Current is not OfflineMatchSettlement;

    /// <summary>Sends <paramref name="call"/> until it is answered (at most <see cref="MaxAttempts"/> times), then reports the answer.</summary>
    public void Send(string what, Func<Task<SettlementReply>> call, Action<SettlementReply>? done = null) =>
        Send(what, call, done, null);

    private void Send(string what, Func<Task<SettlementReply>> call, Action<SettlementReply>? done, Func<int, bool>? mayGo)
    {
        Pending++;
        Attempt(what, call, done, mayGo, 1);
    }

    private async void Attempt(string what, Func<Task<SettlementReply>> call, Action<SettlementReply>? done, Func<int, bool>? mayGo, int attempt)
    {
        if (mayGo != null && !mayGo(attempt))
        {
            // Another account (or nobody) is signed in: the call waits for its own account's next sign-in.
            Pending--;
            Host.Log.Info($"{what}: kept for its account's next sign-in");
            if (done != null) done(new SettlementReply(false, null, Answered: false));
            return;
        }
        SettlementReply reply;
        try { reply = await call(); }
        catch (Exception e)
        {
            Host.Log.Error($"{what}: call failed: {e.Message}");
            reply = new SettlementReply(false, null, Answered: false);
        }
        if (IsDestroyed) return;
        var limit = reply.Later ? MaxAttemptsWhilePlaying : MaxAttempts;
        if (!reply.Answered && attempt < limit)
        {
            var wait = Math.Min(60f, 2f * (1 << Math.Min(attempt - 1, 5)));
            if (reply.Later) Host.Log.Info($"{what}: the match is still played, asking again in {wait:0} s");
            else Host.Log.Warn($"{what}: no answer, trying again in {wait:0} s (attempt {attempt + 1} of {MaxAttempts})");
            Invoke("retry" + (++_seq), wait, () => Attempt(what, call, done, mayGo, attempt + 1));
            return;
        }
        Pending--;
        if (!reply.Answered) Host.Log.Error($"{what}: given up after {attempt} attempts" + (mayGo != null ? "; kept for the next sign-in" : ""));
        done?.Invoke(reply);
    }
}

using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// Sends the money calls that must not be lost (the win claim, the match record) from a persistent object,
/// so they outlive the match screen; a call that got no answer is tried again with a growing pause.
/// </summary>
public sealed class SettlementOutbox : Behaviour
{
    public const string ObjectName = "SettlementOutbox";
    public const int MaxAttempts = 6;
    private static readonly HostLocal<SettlementOutbox?> Slot = new(() => null);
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

    /// <summary>Sends <paramref name="call"/> until it is answered (at most <see cref="MaxAttempts"/> times), then reports the answer.</summary>
    public void Send(string what, Func<Task<SettlementReply>> call, Action<SettlementReply>? done = null)
    {
        Pending++;
        Attempt(what, call, done, 1);
    }

    private async void Attempt(string what, Func<Task<SettlementReply>> call, Action<SettlementReply>? done, int attempt)
    {
        SettlementReply reply;
        try { reply = await call(); }
        catch (Exception e)
        {
            Host.Log.Error($"{what}: call failed: {e.Message}");
            reply = new SettlementReply(false, null, Answered: false);
        }
        if (IsDestroyed) return;
        if (!reply.Answered && attempt < MaxAttempts)
        {
            var wait = Math.Min(60f, 2f * (1 << (attempt - 1)));
            Host.Log.Warn($"{what}: no answer, trying again in {wait:0} s (attempt {attempt + 1} of {MaxAttempts})");
            Invoke("retry" + (++_seq), wait, () => Attempt(what, call, done, attempt + 1));
            return;
        }
        Pending--;
        if (!reply.Answered) Host.Log.Error($"{what}: given up after {MaxAttempts} attempts");
        done?.Invoke(reply);
    }
}

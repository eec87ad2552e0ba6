/*
 * Runs the fortune wheel and the chat and emoji shops for players. Prices, slices and the spin
 * period come from ExtrasSettings, while spins and owned packs live behind IExtrasStore; the
 * client names only what it wants, not the cost or prize. Times are handled in Unix milliseconds
 * and leave as seconds still to wait, so the client's clock does not matter. Packs and Buy share
 * OwnedReply, so a shop listing and a purchase return the same fields.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Backend.Config;
using Tavlora.Backend.Extras;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// The fortune wheel (its state and a spin, drawn and credited here by this server's clock) and the
/// chat and emoji shops (packs bought once with coins, owned by the account on every device).
/// </summary>
public static class ExtrasEndpoints
{
    /// <summary>
    /// The handlers take a PlayerCall for the player's id and form, so they belong on the player
    /// builder.
    /// </summary>
    public static void Map(IEndpointRouteBuilder player)
    {
        player.MapPost("api/wheel/status", WheelStatus);
        player.MapPost("api/wheel/spin", Spin);
        player.MapPost("api/shop/packs", Packs);
        player.MapPost("api/shop/buy", Buy);
    }

    private static long Now(BackendClock clock) => clock.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whole seconds until the next free spin, rounded up; 0 when it is ready.</summary>
    private static string SecondsUntil(long at, long now) => Reply.Num(at <= now ? 0 : (at - now + 999) / 1000);

    /// <summary>
    /// Keeps the order of the configured slices.
    /// </summary>
    private static List<Dictionary<string, string>> SliceList(ExtrasSettings s) =>
        s.Slices.Select(x => new Dictionary<string, string> { ["prize"] = Reply.Num(x.Prize), ["weight"] = Reply.Num(x.Weight) }).ToList();

    /// <summary>
    /// Reports the wheel without spinning it.
    /// </summary>
    [PlayerRoute(ActivePlayer = true)]
    private static async Task<ReplyResult> WheelStatus(PlayerCall call, IExtrasStore extras, ExtrasSettings settings, BackendClock clock)
    {
        var id = call.Id;
        var now = Now(clock);
        var period = (long)settings.FreeSpinPeriod.TotalMilliseconds;
        // The wait shown is held to one period at most. With a period of 3600000 ms, a next spin
        // 5000000 ms ahead is reported as 3600 seconds.
        var next = Math.Min(await extras.NextFreeSpinAtAsync(id, period), now + period);
        // The wait is rounded up so it does not read 0 too early: 1500 ms left gives (1500 + 999)
        // / 1000 = 2 seconds.
        return Reply.Notice("Wheel Status",
            ("next_free", SecondsUntil(next, now)),
            ("period", Reply.Num((long)settings.FreeSpinPeriod.TotalSeconds)),
            ("cost", Reply.Num(settings.SpinCost)),
            ("slices", SliceList(settings)));
    }

    /// <summary>
    /// Plays one free or paid spin; the store decides whether it may happen and reports the
    /// balance.
    /// </summary>
    [PlayerRoute(ActivePlayer = true)]
    private static async Task<ReplyResult> Spin(PlayerCall call, IExtrasStore extras, ExtrasSettings settings, BackendClock clock)
    {
        var id = call.Id;
        // The kind must be named. A missing or unknown value stays null and is refused, so it
        // cannot turn into a paid spin by default.
        var paid = call.Form["spin"] switch { "free" => false, "paid" => true, _ => (bool?)null };
        if (paid == null) return Reply.Notice("Invalid Request");
        var period = (long)settings.FreeSpinPeriod.TotalMilliseconds;
        // Read once, so the draw and the store work on the same list.
        var slices = settings.Slices;
        // The draw is passed as a function, not as a result, which leaves it to the store when to
        // run it.
        var r = await extras.SpinAsync(id, paid.Value, settings.SpinCost, period, () => WheelDraw.Draw(slices), slices);
        // Taken after the store call, so the remaining wait does not include the time the spin
        // took.
        var now = Now(clock);
        return r.Status switch
        {
            SpinStatus.Done => Reply.Notice("Spin Done",
                ("sector", Reply.Num(r.Sector)), ("prize", Reply.Num(r.Prize)), ("totalcoin", Reply.Num(r.Balance)),
                ("next_free", SecondsUntil(r.NextFreeAt, now)), ("spin_id", Reply.Num(r.SpinId))),
            SpinStatus.NotReady => Reply.Notice("Spin Not Ready", ("next_free", SecondsUntil(r.NextFreeAt, now))),
            SpinStatus.Insufficient => Reply.Notice("Insufficient Balance", ("totalcoin", Reply.Num(r.Balance))),
            SpinStatus.Banned => Reply.Notice("User Banned"),
            _ => Reply.Unauthorized(),
        };
    }

    /// <summary>
    /// The caller supplies the balance, because after a purchase it must be the one the store
    /// returned, not the one from the start of the call.
    /// </summary>
    private static async Task<ReplyResult> OwnedReply(string notice, IExtrasStore extras, ExtrasSettings settings, long id, long balance)
    {
        // Read after any purchase, so a pack just bought is already in the lists.
        var owned = await extras.OwnedPacksAsync(id);
        return Reply.Notice(notice,
            ("totalcoin", Reply.Num(balance)),
            ("chat", owned.Where(o => o.Kind == "chat").Select(o => Reply.Num(o.Pack)).ToList()),
            ("emoji", owned.Where(o => o.Kind == "emoji").Select(o => Reply.Num(o.Pack)).ToList()),
            ("chat_prices", settings.ChatPrices.Select(Reply.Num).ToList()),
            ("emoji_prices", settings.EmojiPrices.Select(Reply.Num).ToList()));
    }

    [PlayerRoute(ActivePlayer = true)]
    private static Task<ReplyResult> Packs(PlayerCall call, IExtrasStore extras, ExtrasSettings settings) =>
        OwnedReply("Owned Packs", extras, settings, call.Id, call.Player.Balance);

    /// <summary>
    /// Buys one pack by kind and position in its price list.
    /// </summary>
    [PlayerRoute(ActivePlayer = true)]
    private static async Task<ReplyResult> Buy(PlayerCall call, IExtrasStore extras, ExtrasSettings settings)
    {
        var (form, id) = (call.Form, call.Id);
        var kind = form["kind"];
        var prices = kind switch { "chat" => settings.ChatPrices, "emoji" => settings.EmojiPrices, _ => null };
        // Packs count from 0 and Coins allows no sign, so with 6 prices 0 to 5 pass and 6 is
        // refused. This also makes the cast to int and the index below fit.
        if (prices == null || form.Coins("pack") is not { } n || n >= prices.Count) return Reply.Notice("Invalid Pack");
        var pack = (int)n;
        // The price comes from the settings, not from the form. kind cannot be null here, since
        // prices exist only for "chat" and "emoji".
        var r = await extras.BuyPackAsync(id, kind!, pack, prices[pack]);
        // Bought and AlreadyOwned both return the full lists, so a repeated request still shows
        // the client what it owns.
        return r.Status switch
        {
            BuyStatus.Bought => await OwnedReply("Pack Bought", extras, settings, id, r.Balance),
            BuyStatus.AlreadyOwned => await OwnedReply("Already Owned", extras, settings, id, r.Balance),
            BuyStatus.Insufficient => Reply.Notice("Insufficient Balance", ("totalcoin", Reply.Num(r.Balance))),
            BuyStatus.Banned => Reply.Notice("User Banned"),
            _ => Reply.Unauthorized(),
        };
    }
}

/*
 * Builds match openings and drives them through MatchSettlement, so that tests can move money
 * without a room service. Seats and Opening only make data; OpenAsync and PlayAsync send it to the
 * backend and assert that each step succeeded. Win builds the form a client posts to claim its
 * prize.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Matches;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Tests;

/// <summary>Paid matches as the room service reports them, straight into the backend under test.</summary>
public static class MatchHelpers
{
    /// <summary>
    /// Shared by tests that may run at the same time, hence the interlocked increment.
    /// </summary>
    private static int _next;

    public static MatchSettlement Money(this BackendHost host) => host.Services.GetRequiredService<MatchSettlement>();

    /// <summary>A seat list in play order: players by their ids, bots by theirs ("_BOT1").</summary>
    public static List<MatchSeat> Seats(params object[] seats) => seats.Select((s, i) => s switch
    {
        BackendHost.Player p => new MatchSeat(i, p.Id, "Name " + p.Id, false),
        string bot => new MatchSeat(i, bot, "Bot " + bot, true),
        _ => throw new ArgumentException("a player or a bot id"),
    }).ToList();

    /// <summary>
    /// A seatCount of 0 means as many as there are seats; another value lets a test open a table
    /// whose size and seats disagree. Two seats at stake 100 give the key "ClassicTwoPlayer100",
    /// and a count of three takes the "FourPlayer" name.
    /// </summary>
    public static MatchOpening Opening(long stake, IReadOnlyList<MatchSeat> seats, int seatCount = 0, bool isPrivate = false,
        string node = "node-a", string boot = "boot-1")
    {
        var count = seatCount == 0 ? seats.Count : seatCount;
        var key = (isPrivate ? "PrivateClassic" : "Classic") + (count == 2 ? "TwoPlayer" : "FourPlayer") + stake;
        return new MatchOpening("m" + Interlocked.Increment(ref _next) + "-" + Guid.NewGuid().ToString("N")[..8], node, boot, key,
            isPrivate, stake, count, seats);
    }

    /// <summary>New players, each credited <paramref name="coins"/>.</summary>
    public static async Task<BackendHost.Player[]> FundedAsync(this BackendHost host, int count, long coins)
    {
        var players = new BackendHost.Player[count];
        for (var i = 0; i < count; i++)
        {
            players[i] = await host.RegisterAsync();
            await host.CreditAsync(players[i], coins);
        }
        return players;
    }

    /// <summary>
    /// Fails the test unless the match opens, so tests that expect a refusal call Money().OpenAsync
    /// themselves.
    /// </summary>
    public static async Task<string> OpenAsync(this BackendHost host, long stake, params object[] seats)
    {
        var o = Opening(stake, Seats(seats));
        var r = await host.Money().OpenAsync(o);
        Assert.Equal(MatchOpenStatus.Opened, r.Status);
        return o.MatchId;
    }

    /// <summary>Opens a match and pays it with the given ranking of seat ids (winner first).</summary>
    public static async Task<string> PlayAsync(this BackendHost host, long stake, object[] seats, params string[] ranking)
    {
        var id = await host.OpenAsync(stake, seats);
        Assert.Equal(MatchCloseStatus.Closed, (await host.Money().SettleAsync(id, ranking, "50 6;0")).Status);
        return id;
    }

    /// <summary>
    /// The claimed amount is net of the fee: a prize of 180 at stake 100 is claimed as 80.
    /// </summary>
    public static Dictionary<string, string> Win(string fee, string win, string type = "twoplayerwin") =>
        F.Fields(("entrycoin", fee), ("winamount", win), ("status", "win"), ("wintype", type));
}

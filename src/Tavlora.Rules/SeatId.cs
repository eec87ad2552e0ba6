namespace Tavlora.Rules;

/// <summary>Player ids of seats: the one test for a bot seat, and the ids bots are given.</summary>
public static class SeatId
{
    /// <summary>Every bot id carries this mark ("_BOT0" online, "555_BOT" in pass-and-play).</summary>
    public const string BotMark = "_BOT";

    /// <summary>The ids of the pass-and-play seats after the first.</summary>
    public static IReadOnlyList<string> PassAndPlay { get; } = new[] { "555_BOT", "556_BOT", "557_BOT" };

    public static bool IsBot(string? id) => id != null && id.Contains(BotMark, StringComparison.Ordinal);

    /// <summary>The id of the online bot in opponent slot <paramref name="index"/>.</summary>
    public static string OnlineBot(int index) => BotMark + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The play order every client builds from the same ids.</summary>
public static class SeatOrder
{
    /// <summary>The ids sorted by ordinal comparison: the same order on every client and on the server.</summary>
    public static string[] Sort(IEnumerable<string> ids)
    {
        var a = ids.ToArray();
        Array.Sort(a, StringComparer.Ordinal);
        return a;
    }

    /// <summary>
    /// The seat (in <see cref="Sort"/> order) that moves first for the room's "fp", which the server draws
    /// over the room's size: the one rule of the clients and the server, also for a private room that
    /// starts with fewer players than it has seats.
    /// </summary>
    public static int FirstSeat(int drawn, int seats) => seats <= 0 || drawn < 0 ? 0 : drawn % seats;
}

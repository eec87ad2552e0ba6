namespace Tavlora.Protocol;

/// <summary>The room properties a table carries, and which of them are fixed when the room is made.</summary>
public static class TableTerms
{
    /// <summary>The public table key: variant, table type and stake (as in ClassicTwoPlayer500).</summary>
    public const string TableKey = "m";
    /// <summary>The bot script of the master's bots (its throws), read by every device.</summary>
    public const string BotScript = "bt";
    /// <summary>Who moves first: the server's draw when it makes the room.</summary>
    public const string FirstPlayer = "fp";
    /// <summary>A private room's stake.</summary>
    public const string PrivateStake = "pc";
    /// <summary>A private room's rule variant.</summary>
    public const string PrivateVariant = "vr";

    // Written by the server when it makes a table it runs; no client may change them.

    /// <summary>1 when the server runs the match: it throws every dice, plays the bots and keeps the clocks.</summary>
    public const string ServerRuns = "srv";
    /// <summary>Seconds of the server's turn clock (an integer).</summary>
    public const string TurnSeconds = "tt";
    /// <summary>The bot seats ("name|id" joined by ","); at a table the server runs, only the server seats bots.</summary>
    public const string BotSeats = "bs";

    /// <summary>The terms a room is made with and keeps: the public table key, a private room's stake and variant,
    /// and the server's own marks.</summary>
    public static bool IsFixed(string key) => key is TableKey or PrivateStake or PrivateVariant or ServerRuns or TurnSeconds;
}

using System.Globalization;
using System.Text;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>
/// The chat and emoji packs the account owns, as the server lists them, kept in the preferences as the
/// two ownership records the match's chat reads: phrase pack k is the token "'k'"; emoji shop entry i
/// (pack i + 1) is ";'i'".
/// </summary>
public static class OwnedPacks
{
    public const string ChatRecordKey = MyPlayerData.ChatRecordKey;
    public const string EmojiRecordKey = MyPlayerData.EmojiRecordKey;
    public const string ChatKind = "chat";
    public const string EmojiKind = "emoji";

    public static string ChatRecord(IPreferences prefs) => MyPlayerData.ChatRecord(prefs);
    public static string EmojiRecord(IPreferences prefs) => MyPlayerData.EmojiRecord(prefs);

    public static string Token(int pack) => "'" + pack.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>Takes a shop reply's "chat" and "emoji" lists into the records; false when the reply has neither.</summary>
    public static bool Apply(IPreferences prefs, JsonReply reply)
    {
        if (!reply.Has(ChatKind) && !reply.Has(EmojiKind)) return false;
        prefs.SetString(ChatRecordKey, Record(reply.List(ChatKind), ""));
        prefs.SetString(EmojiRecordKey, Record(reply.List(EmojiKind), ";"));
        prefs.Save();
        return true;
    }

    private static string Record(IReadOnlyList<JsonReply> packs, string separator)
    {
        var b = new StringBuilder("0");
        foreach (var p in packs)
            if (int.TryParse(p.Text(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) b.Append(separator).Append(Token(n));
        return b.ToString();
    }

    /// <summary>Prices of one kind from a shop reply; null when the reply has none.</summary>
    public static long[]? Prices(JsonReply reply, string kind)
    {
        var list = reply.List(kind + "_prices");
        if (list.Count == 0) return null;
        var prices = new long[list.Count];
        for (var i = 0; i < list.Count; i++)
            if (!long.TryParse(list[i].Text(), NumberStyles.None, CultureInfo.InvariantCulture, out prices[i])) return null;
        return prices;
    }

    /// <summary>A price as the shops write it: thousands apart by a space ("1 000").</summary>
    public static string PriceText(long price) => price.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", " ");

    /// <summary>Shows a balance the server reported on the menu's figures.</summary>
    public static void ShowCoins(AppHost host, string? totalcoin)
    {
        if (!long.TryParse(totalcoin, NumberStyles.None, CultureInfo.InvariantCulture, out var coins)) return;
        host.Game.TotalCoins = (int)Math.Clamp(coins, 0, int.MaxValue);
        if (InitMenuScript.Of(host) is { coinsText: { } text }) text.Text = InitMenuScript.Coins(coins);
    }
}

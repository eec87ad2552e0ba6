using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>
/// The local player's data record of the shop, wheel and result screens. It holds no live data:
/// balances and counters live in the backend and in the preference keys of the screens that use them;
/// the owned chat and emoji packs are the records the shops keep from the server's list.
/// </summary>
public sealed class MyPlayerData
{
    /// <summary>The preference key of the phrase packs the account owns; the shops write it.</summary>
    public const string ChatRecordKey = "OwnedChats";
    /// <summary>The preference key of the emoji packs the account owns; the shops write it.</summary>
    public const string EmojiRecordKey = "OwnedEmoji";

    public static string ChatRecord(IPreferences prefs) => prefs.GetString(ChatRecordKey, "0");
    public static string EmojiRecord(IPreferences prefs) => prefs.GetString(EmojiRecordKey, "0");

    /// <summary>The phrase packs the account owns, as the shop last heard from the server.</summary>
    public string GetChats() => ChatRecord(AppHost.Current.Preferences);
    /// <summary>The emoji packs the account owns, as the shop last heard from the server.</summary>
    public string GetEmoji() => EmojiRecord(AppHost.Current.Preferences);
}

namespace Tavlora.Game.Core;

/// <summary>
/// The local player's data record of the shop, wheel and result screens. It holds no live data:
/// balances and counters live in the backend and in the preference keys of the screens that use them;
/// the owned chat and emoji packs are the records the shops keep from the server's list.
/// </summary>
public sealed class MyPlayerData
{
    /// <summary>The phrase packs the account owns, as the shop last heard from the server.</summary>
    public string GetChats() => Extras.OwnedPacks.ChatRecord(Platform.AppHost.Current.Preferences);
    /// <summary>The emoji packs the account owns, as the shop last heard from the server.</summary>
    public string GetEmoji() => Extras.OwnedPacks.EmojiRecord(Platform.AppHost.Current.Preferences);
}

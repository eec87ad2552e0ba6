/*
 * Gives screens one static place for the game's fixed texts, numbers and preference keys, and for
 * settings that differ per host. Constants and tables are the same for the whole process, while
 * the forwarding properties read and write the settings of whichever host is current at the moment
 * of the call. The chat tables are parallel: the chat shop uses one pack index for the name, the
 * phrases and the price, so a pack is added or removed in all of them together.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>
/// The game's settings and tables. Fixed values are constants; deployment settings and the stake
/// steps belong to the running host (<see cref="AppHost.Settings"/>).
/// </summary>
public static class StaticStrings
{
    public const string AndroidPackageName = GameSettings.AndroidPackageName;
    public const string RatingLinkPrefix = "market://details?id=";
    public static string RatingLink => RatingLinkPrefix + AndroidPackageName;

    /// <summary>
    /// Looked up on each access and not cached, so a property read under another current host gives
    /// that host's value, and a setter changes only the settings object current at that moment.
    /// </summary>
    private static GameSettings S => AppHost.Current.Settings;

    public static string baseURL { get => S.baseURL; set => S.baseURL = value; }
    public static string paymentURl { get => S.paymentURl; set => S.paymentURl = value; }
    public static string RoomServiceAppID { get => S.RoomServiceAppID; set => S.RoomServiceAppID = value; }
    public static string PictureBaseURL { get => S.PictureBaseURL; set => S.PictureBaseURL = value; }
    public static string ShareApkLink => S.ShareApkLink;
    public static int[] bidValues { get => S.bidValues; set => S.bidValues = value; }
    public static string[] bidValuesStrings { get => S.bidValuesStrings; set => S.bidValuesStrings = value; }
    public static bool isFourPlayerModeEnabled { get => S.isFourPlayerModeEnabled; set => S.isFourPlayerModeEnabled = value; }
    public static bool hideCoinsTabInShop { get => S.hideCoinsTabInShop; set => S.hideCoinsTabInShop = value; }
    /// <summary>Pawn set of a pass-and-play match: 3 for four players, else 0.</summary>
    public static int PawnIndex { get => S.PawnIndex; set => S.PawnIndex = value; }

    public const string ShareScreenShotText = "I finished game in Tavlora. It's my score :-) Join me and download Tavlora:";
    public const string notificationTitle = "Tavlora";
    public const string notificationMessage = "Get your FREE fortune spin!";

    public const float WaitTimeUntilStartWithBots = 30.0f;
    public const float networkDisconnectTimeout = 180.0f;
    public const float networkDisconnectTimeoutLong = 180.0f;

    public const int initCoinsCountGuest = 10;
    public const int initCoinsCountFacebook = 10;
    public const int CoinsForLinkToFacebook = 10;
    public const int rewardForVideoAd = 10;
    public const int rewardCoinsForFriendInvite = 10;
    public const int rewardCoinsForShareViaFacebook = 10;

    public const string waitingForOpponent = "Waiting for your opponent";

    /// <summary>
    /// These strings are lookup keys, so their spelling is part of the stored data: a changed
    /// string no longer finds the choice saved under the old one. The fortune wheel checks
    /// NotificationsKey before it schedules its reminder.
    /// </summary>
    public const string SoundsKey = "EnableSounds";
    public const string MusicKey = "EnableMusic";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    public static readonly IReadOnlyList<string> chatMessages = new[]
    {
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    };

    /// <summary>
    /// The length of this list is the chat shop's entry count, so a name without a row at the same
    /// index in chatMessagesExtended would make fillData throw.
    /// </summary>
    public static readonly IReadOnlyList<string> chatNames = new[] { "Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking" };

    /// <summary>
    /// Row k holds the phrases of chatNames[k]. The shop blanks sample labels beyond a row's end
    /// and leaves out phrases beyond its labels, so rows may differ in length.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> chatMessagesExtended = new IReadOnlyList<string>[]
    {
        new[] { "Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!" },
        new[] { ":)", ":(", ":o", ";D", ":P", ":|" },
        new[] { "Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing" },
        new[] { "OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO" },
        new[] { "Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!" },
        new[] { "Yes", "No", "I don't know", "Maybe", "Definitely", "Of course" },
    };

    public static readonly IReadOnlyList<int> chatPrices = new[] { 10, 10, 10, 10, 10, 10 };
    /// <summary>
    /// Indexed by shop entry, not by pack number: index 0 prices "Emoji pack 2", because the first
    /// pack is not sold. Five prices cover a packsCount of up to 6.
    /// </summary>
    public static readonly IReadOnlyList<int> emojisPrices = new[] { 10, 10, 10, 10, 10 };
}

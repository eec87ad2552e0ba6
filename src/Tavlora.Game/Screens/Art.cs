using Tavlora.Game.Platform;

namespace Tavlora.Game.Screens;

/// <summary>
/// The keys of the pictures the screens use. The desktop renderer makes every one of them at start;
/// the layouts only name them.
/// </summary>
public static class Art
{
    /// <summary>Seat colours in screen-slot order: bottom-left, top-left, top-right, bottom-right.</summary>
    public static readonly string[] SeatColours = { "red", "green", "yellow", "blue" };

    public const string Board = "board";
    /// <summary>The board as a small picture (the menu's emblem), quick to make before the first frame.</summary>
    public const string Emblem = "board/small";
    public const string Square = "square";
    public const string Star = "star";
    public const string Highlight = "highlight";
    public const string Crown = "crown";
    public const string SkipOn = "skip/on";
    public const string SkipOff = "skip/off";
    public const string LeftMark = "left";
    public const string TimerRing = "timer";
    public const string DiceShadow = "dice/shadow";
    /// <summary>The pointer beside the local player's dice that invites a throw.</summary>
    public const string DiceArrow = "dice/arrow";
    public const string HomeLock = "homelock";
    public const string ChatBubble = "bubble";
    public const string Coin = "coin";
    public const int AvatarCount = ArtKeys.AvatarCount;
    public const int EmojiCount = ArtKeys.EmojiCount;

    public static string Pawn(int colour) => "pawn/" + SeatColours[colour];
    public static string PawnJoint(int colour) => "pawn2/" + SeatColours[colour];
    public static string Dice(int face) => "dice/" + face;
    public static string StartArrow(int colour) => "arrow/" + SeatColours[colour];
    public static string Avatar(int index) => ArtKeys.Avatar(index);
    public static string Emoji(int index) => ArtKeys.Emoji(index);
    /// <summary>Finishing position badge 1 to 4.</summary>
    public static string Badge(int position) => "badge/" + position;
    public static string Icon(string name) => "icon/" + name;
    /// <summary>The fortune wheel with n coloured slices, slice edges half a slice off twelve o'clock.</summary>
    public static string Wheel(int slices) => "wheel/" + slices;
    public static readonly int[] WheelSizes = { 6, 8, 10, 12 };
    public const string WheelPointer = "wheel/pointer";

    public static Picture Pic(string key) => Picture.Art(key);
}

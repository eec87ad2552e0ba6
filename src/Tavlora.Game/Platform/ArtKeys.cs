namespace Tavlora.Game.Platform;

/// <summary>
/// The keys of the avatar and emoji pictures, which the match, the rooms and the screens all name.
/// The desktop renderer makes every one of them at start.
/// </summary>
public static class ArtKeys
{
    public const int AvatarCount = 12;
    public const int EmojiCount = 12;

    public static string Avatar(int index) => "avatar/" + index;
    public static string Emoji(int index) => "emoji/" + index;
}

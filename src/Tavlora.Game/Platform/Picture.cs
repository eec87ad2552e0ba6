namespace Tavlora.Game.Platform;

/// <summary>
/// A picture by reference: a key of art the desktop renderer makes at start ("pawn/0", "dice/3",
/// "avatar/7"), or encoded image bytes (a downloaded or uploaded profile picture).
/// </summary>
public sealed class Picture
{
    private Picture(string key, byte[]? bytes) { Key = key; Bytes = bytes; }

    public string Key { get; }
    public byte[]? Bytes { get; }

    public static Picture Art(string key) => new(key, null);
    public static Picture FromBytes(string key, byte[] bytes) => new(key, bytes);

    public override string ToString() => Key;
}

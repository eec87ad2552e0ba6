namespace Tavlora.Game.Platform;

/// <summary>
/// A picture by reference: a key of art the desktop renderer makes at start ("pawn/0", "dice/3",
/// "avatar/7"), or encoded image bytes (a downloaded or uploaded profile picture).
/// </summary>
public sealed class Picture
{
    private Picture(string key, byte[]? bytes, Picture? standIn = null) { Key = key; Bytes = bytes; StandIn = standIn; }

    public string Key { get; }
    public byte[]? Bytes { get; }

    /// <summary>What is drawn instead when the bytes turn out not to decode (a picture from another device).</summary>
    public Picture? StandIn { get; }

    /// <summary>The same picture, drawn as <paramref name="standIn"/> should its bytes not decode.</summary>
    public Picture Or(Picture? standIn) => standIn == null || Bytes == null || ReferenceEquals(standIn, this) ? this : new(Key, Bytes, standIn.Bytes == null ? standIn : standIn.StandIn);

    public static Picture Art(string key) => new(key, null);
    public static Picture FromBytes(string key, byte[] bytes) => new(key, bytes);

    public override string ToString() => Key;
}

namespace Tavlora.Game.Platform;

/// <summary>
/// Pictures from the player's files: the desktop's file chooser when there is one, and the preparation
/// of a picked file for upload (decoded, scaled to fit a square, re-encoded as PNG, so nothing of the
/// original file's metadata travels with it).
/// </summary>
public interface IImagePicker
{
    bool CanChoose { get; }
    /// <summary>A path the player chose, or null when cancelled.</summary>
    Task<string?> ChooseAsync();
    /// <summary>PNG bytes of the picture scaled to at most <paramref name="maxSize"/> pixels on its longer side; null when it is not a picture.</summary>
    Task<byte[]?> PrepareAsync(string path, int maxSize);
}

public sealed class NoImagePicker : IImagePicker
{
    public bool CanChoose => false;
    public Task<string?> ChooseAsync() => Task.FromResult<string?>(null);
    public Task<byte[]?> PrepareAsync(string path, int maxSize) => Task.FromResult<byte[]?>(null);
}

using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>
/// The shared game variables every screen reads: the emoji pictures by pack and the avatar pictures that
/// bots and offline opponents draw from. Lives on the persistent control "StaticGameVariablesContainer".
/// </summary>
public sealed class StaticGameVariablesController : Behaviour
{
    public const string ContainerName = "StaticGameVariablesContainer";

    /// <summary>All emoji pictures, pack after pack.</summary>
    public Picture[] emoji = Array.Empty<Picture>();
    public int emojiPerPack = 6;
    public int packsCount = 2;
    /// <summary>The avatar pictures, index = avatar number.</summary>
    public Picture[] avatars = Array.Empty<Picture>();

    /// <summary>The host's container, made (persistent, with the standard art) on first use.</summary>
    public static StaticGameVariablesController Ensure(AppHost host)
    {
        foreach (var root in host.Scenes.Roots)
            if (root.Name == ContainerName && !root.IsDestroyed && root.GetBehaviour<StaticGameVariablesController>() is { } found)
                return found;
        var c = new Panel(ContainerName, host);
        host.Scenes.DontDestroyOnLoad(c);
        return c.AddBehaviour<StaticGameVariablesController>(v =>
        {
            v.emoji = Enumerable.Range(0, ArtKeys.EmojiCount).Select(i => Picture.Art(ArtKeys.Emoji(i))).ToArray();
            v.emojiPerPack = 6;
            v.packsCount = ArtKeys.EmojiCount / 6;
            v.avatars = Enumerable.Range(0, ArtKeys.AvatarCount).Select(i => Picture.Art(ArtKeys.Avatar(i))).ToArray();
        });
    }
}

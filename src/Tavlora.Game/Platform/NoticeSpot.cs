using System.Numerics;

namespace Tavlora.Game.Platform;

/// <summary>
/// Where the shell's short notices (a copied code, a shared picture) are drawn. A screen marks a band
/// that covers nothing the player needs at that moment with a control of this name; the one drawn last
/// among those shown wins. Without one the shell uses its own place near the bottom.
/// </summary>
public static class NoticeSpot
{
    public const string Name = "NoticeSpot";

    /// <summary>The shown spot drawn on top, in canvas units; null when no screen shows one.</summary>
    public static (Vector2 TopLeft, Vector2 Size)? Find(AppHost host)
    {
        Control? found = null;
        foreach (var root in host.Scenes.Roots)
            if (root.Active && !root.IsDestroyed) Visit(root, ref found);
        if (found == null) return null;
        var r = found.WorldRect();
        return (r.TopLeft, r.Size);
    }

    private static void Visit(Control c, ref Control? found)
    {
        if (c.Name == Name) found = c;
        foreach (var child in c.Children)
            if (child.Active && !child.IsDestroyed) Visit(child, ref found);
    }

    /// <summary>Adds a spot to <paramref name="parent"/> at the given place, in the parent's units.</summary>
    public static Control Add(Control parent, Vector2 position, Vector2 size) =>
        parent.Add(new Control(Name, parent.Host) { Position = position, Size = size });
}

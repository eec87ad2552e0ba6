namespace Tavlora.Game.Platform;

/// <summary>
/// Marks a sheet or dialog that the Back key (Escape on the desktop) closes. The top one open (drawn
/// last) closes first, before any screen's own Back handling and before the app asks to quit.
/// </summary>
public sealed class CloseOnBack : Behaviour
{
    /// <summary>What closing means for this sheet; null hides its control.</summary>
    public Action? Close;

    /// <summary>The open sheet drawn on top of every other open one, if any.</summary>
    public static CloseOnBack? Top(AppHost host)
    {
        CloseOnBack? top = null;
        void Walk(Control c)
        {
            if (!c.Active || c.IsDestroyed) return;
            if (c.GetBehaviour<CloseOnBack>() is { IsDestroyed: false } mark) top = mark;
            foreach (var child in c.Children) Walk(child);
        }
        foreach (var root in host.Scenes.Roots) Walk(root);
        return top;
    }

    /// <summary>Closes the top open sheet; false when none was open.</summary>
    public static bool CloseTop(AppHost host)
    {
        if (Top(host) is not { } top) return false;
        if (top.Close != null) top.Close();
        else top.control.Active = false;
        return true;
    }
}

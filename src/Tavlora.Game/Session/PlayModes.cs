namespace Tavlora.Game.Session;

/// <summary>What a play mode implies.</summary>
public static class PlayModes
{
    /// <summary>The match needs no room: every seat plays on this machine.</summary>
    public static bool IsLocal(this PlayMode mode) => mode is PlayMode.VsComputer or PlayMode.PassAndPlay;
}

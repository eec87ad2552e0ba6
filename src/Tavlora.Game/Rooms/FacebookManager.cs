using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Rooms;

/// <summary>
/// The matchmaking entry object: a second persistent object (named "FB") beside the room service's
/// client, made when the menu first opens and destroyed at logout.
/// </summary>
public sealed class FacebookManager : Behaviour
{
    public const string ObjectName = "FB";
    public PlayFabManager? playfabManager;

    private static readonly HostSlot<FacebookManager> Slot = new();

    public static FacebookManager Ensure(AppHost host)
    {
        if (Slot.Of(host) is { } live) return live;
        return host.Run(() =>
        {
            var c = new Panel(ObjectName, host);
            host.Scenes.DontDestroyOnLoad(c);
            return c.AddBehaviour<FacebookManager>();
        });
    }

    protected internal override void Awake()
    {
        Slot.Set(Host, this);
        playfabManager = PlayFabManager.Ensure(Host);
        Host.Game.logged = AccountSession.IsSignedIn(Host);
    }

    /// <summary>Opens the waiting room and starts the search for a public table of the current settings.</summary>
    public void startRandomGame()
    {
        var manager = playfabManager ?? PlayFabManager.Ensure(Host);
        manager.JoinRoomAndStartGame();
        if (ControlAvatars.OnScreen(Host) is { } room)
        {
            room.MatchPlayer();
            room.SetBackButton(true);
        }
    }

    protected internal override void OnDestroy()
    {
        Slot.Clear(Host, this);
    }
}

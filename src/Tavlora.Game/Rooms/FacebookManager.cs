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

    public static FacebookManager Ensure(AppHost host)
    {
        if (host.Game.facebookManager is FacebookManager live && !live.IsDestroyed) return live;
        return host.Run(() =>
        {
            var c = new Panel(ObjectName, host);
            host.Scenes.DontDestroyOnLoad(c);
            return c.AddBehaviour<FacebookManager>();
        });
    }

    protected internal override void Awake()
    {
        var game = GameManager.Instance;
        game.facebookManager = this;
        playfabManager = PlayFabManager.Ensure(Host);
        game.logged = AccountSession.IsSignedIn(Host);
    }

    /// <summary>Opens the waiting room and starts the search for a public table of the current settings.</summary>
    public void startRandomGame()
    {
        var manager = playfabManager ?? PlayFabManager.Ensure(Host);
        manager.JoinRoomAndStartGame();
        if (Host.Game.controlAvatars is ControlAvatars room && !room.IsDestroyed)
        {
            room.MatchPlayer();
            room.SetBackButton(true);
        }
    }

    protected internal override void OnDestroy()
    {
        var game = GameManager.Instance;
        if (ReferenceEquals(game.facebookManager, this)) game.facebookManager = null;
    }
}

using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;

namespace Tavlora.Game.Rooms;

/// <summary>
/// The pass-and-play set-up panel of the menu. The layout sets:
/// <list type="bullet">
/// <item><see cref="myNameField"/>: the own-name field (filled with <c>GameManager.nameMy</c> at start);</item>
/// <item><see cref="otherNameFields"/>: the three other name fields ("Player 1", "Player 2", "Player 3");</item>
/// <item><see cref="choiceMarks"/>: one mark per choice (two, three, four players), shown on the chosen one;</item>
/// <item><see cref="playerPicture"/>: the one picture every seat of the match shows.</item>
/// </list>
/// Buttons call <see cref="SelectPlayers"/>(1 = two players, 2 = three, 3 = four), the start button
/// <see cref="LocalMultiplayer4"/>(), and <see cref="PlayLocal"/>() opens the match with the seats as they are.
/// </summary>
public sealed class LocalMultiplayer : Behaviour
{
    public const int MinNameLength = 5;
    public static readonly string[] LocalIds = Tavlora.Rules.SeatId.PassAndPlay.ToArray();

    public TextInput? myNameField;
    public TextInput?[] otherNameFields = new TextInput?[3];
    public Control?[] choiceMarks = new Control?[3];
    public Picture? playerPicture;

    /// <summary>Players chosen: 2, 3 or 4; 0 until a choice is made.</summary>
    public int playersCount;
    /// <summary>The choice that is on (1 to 3), 0 for none.</summary>
    public int selected;
    private bool _loading;

    protected internal override void Start()
    {
        if (myNameField != null) myNameField.Text = Host.Game.nameMy ?? "";
        for (var i = 0; i < otherNameFields.Length; i++)
            if (otherNameFields[i] is { } f) f.Text = "Player " + (i + 1);
    }

    public void SelectPlayers(int dex)
    {
        if (dex < 1 || dex > 3) return;
        selected = dex;
        playersCount = dex + 1;
        for (var i = 0; i < otherNameFields.Length; i++)
            if (otherNameFields[i] is { } f) f.Active = i < dex;
        for (var i = 0; i < choiceMarks.Length; i++)
            if (choiceMarks[i] is { } m) m.Active = i == dex - 1;
    }

    /// <summary>The start button: needs a choice and every shown name, the player's own too, at least 5 characters long.</summary>
    public void LocalMultiplayer4()
    {
        if (playersCount == 0 || _loading) return;
        var shown = otherNameFields.Take(playersCount - 1).Select(f => f?.Text ?? "").ToArray();
        if (shown.Any(n => n.Length < MinNameLength)) return;
        var me = myNameField?.Text ?? Host.Game.nameMy ?? "";
        if (me.Length < MinNameLength) return;
        if (!Setup(Host, me, shown, playerPicture)) return;
        _loading = true;
        // The name typed here is the player's name from now on, also after a restart.
        Host.Preferences.SetString("N", me);
    }

    public void PlayLocal()
    {
        SetLocalFlags(Host.Game);
        PlayFabManager.Ensure(Host).LoadGameScene();
    }

    /// <summary>Seats the players on one machine and opens the match screen; false when a name is too short.</summary>
    public static bool Setup(AppHost host, string myName, IReadOnlyList<string> others, Picture? picture)
    {
        if (others.Count < 1 || others.Count > 3 || others.Any(n => (n ?? "").Length < MinNameLength)) return false;
        var game = host.Game;
        game.nameMy = myName;
        // The other names go to the seats last field first.
        var order = others.Reverse().ToArray();
        game.requiredPlayers = others.Count + 1;
        // Each person at the table gets a face of their own: the first player's picture, then stock faces
        // other than it, one per seat.
        var faces = SeatFaces(picture, order.Length);
        for (var k = 0; k < 3; k++)
        {
            var used = k < order.Length;
            game.opponentsNames[k] = used ? order[k] : null;
            game.opponentsIDs[k] = used ? LocalIds[k] : null;
            game.opponentsAvatars[k] = used ? faces[k] : null;
        }
        game.avatarMy = picture;
        StaticStrings.PawnIndex = others.Count == 3 ? 3 : 0;
        game.type = others.Count == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        SetLocalFlags(game);
        host.Log.Info($"match: pass and play, {others.Count + 1} players, {game.mode} rules");
        PlayFabManager.Ensure(host).LoadGameScene();
        return true;
    }

    private static Picture[] SeatFaces(Picture? first, int count) =>
        Enumerable.Range(0, ArtKeys.AvatarCount).Select(ArtKeys.Avatar)
            .Where(key => key != (first?.Key ?? ArtKeys.Avatar(0))).Take(count).Select(Picture.Art).ToArray();

    private static void SetLocalFlags(GameManager game)
    {
        game.playMode = PlayMode.PassAndPlay;
        game.payoutCoins = 0;
        game.GameScene = "GameScene";
    }
}

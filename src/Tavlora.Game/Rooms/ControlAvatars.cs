using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Rooms;

/// <summary>
/// The waiting room: the local player and one place per opponent seat, filled as players and bots come,
/// the countdown label of public tables, cancel, and for a private room its code, share and start.
/// </summary>
public sealed class ControlAvatars : Behaviour, IWaitingRoom
{
    public Control? matchPlayersCanvas;
    public Control? FailedToJoinRoomWindow;
    public Label? FailedText;
    public Button? CancelButton;
    public Button? cancelGameButton;
    public Button? startButtonPrivate;
    public Control? RoomIDObject;
    public Label? RoomIDText;
    public Button? backButton;
    public Label? botTimer;
    public Control? botNotice;
    public Image? avatar;
    public Label? playerName;
    public readonly Control?[] OppoAvatar = new Control?[3];
    public readonly Image?[] OppoAvatarImage = new Image?[3];
    public readonly Label?[] OppoName = new Label?[3];
    public readonly Control?[] OppoComputerMark = new Control?[3];
    public readonly Control?[] OppoProgressBar = new Control?[3];
    public readonly Control?[] InviteToJoinButtons = new Control?[3];
    /// <summary>Each opponent seat's place, holder of its picture and invite place: shown only for seats the table has.</summary>
    public readonly Control?[] OppoPlace = new Control?[3];
    /// <summary>Seconds left on the countdown label.</summary>
    public int value = 60;
    /// <summary>Called when the player closes the failed-to-join window: back to the tables.</summary>
    public Action? ReturnToTables;

    private const string CountdownName = "Countdown";

    protected internal override void Start()
    {
        Host.Game.controlAvatars = this;
        Host.ApplicationPaused += OnPause;
    }

    private void OnPause(bool paused) => Debug.Log(paused ? "Application pause" : "Application resume");

    protected internal override void OnDestroy()
    {
        Host.ApplicationPaused -= OnPause;
        if (ReferenceEquals(Host.Game.controlAvatars, this)) Host.Game.controlAvatars = null;
    }

    private PlayFabManager Manager => PlayFabManager.Ensure(Host);

    /// <summary>The waiting room of the menu on screen (the record's handle, as the rooms know it); null when none is.</summary>
    public static ControlAvatars? OnScreen(AppHost host) => host.Game.controlAvatars as ControlAvatars is { IsDestroyed: false } c ? c : null;

    /// <summary>Opens the waiting room for the table set up in the game record.</summary>
    public void MatchPlayer()
    {
        var game = Host.Game;
        Host.Game.controlAvatars = this;
        if (avatar != null && game.avatarMy != null) avatar.Picture = game.avatarMy;
        if (playerName != null) playerName.Text = Host.Preferences.GetString("N", game.nameMy ?? PlayFabManager.PlaceholderName);
        reset();
    }

    public void reset()
    {
        var game = Host.Game;
        var isPrivate = game.type == MyGameType.Private;
        var creating = isPrivate && !game.JoinedByID;
        if (startButtonPrivate != null) { startButtonPrivate.Interactable = false; startButtonPrivate.Active = creating; }
        Host.RoomService.BackgroundTimeout = creating ? StaticStrings.networkDisconnectTimeoutLong : StaticStrings.networkDisconnectTimeout;
        game.requiredPlayers = isPrivate ? (game.Subtype == MyGameSubType.PrivateFourPlayer ? 4 : 2) : PlayFabManager.SeatsOf(game.type);
        if (RoomIDObject != null) RoomIDObject.Active = creating;
        if (RoomIDText != null) RoomIDText.Text = "Fetching...";
        if (CancelButton != null) CancelButton.Active = false;
        if (cancelGameButton != null) cancelGameButton.Active = !isPrivate;
        for (var k = 0; k < 3; k++)
        {
            var used = k < game.requiredPlayers - 1;
            if (OppoPlace[k] is { } place) place.Active = used;
            if (InviteToJoinButtons[k] is { } invite) invite.Active = creating && used;
            if (OppoAvatar[k] is { } seat) seat.Active = false;
            if (OppoProgressBar[k] is { } bar) bar.Active = used;
        }
        if (FailedToJoinRoomWindow != null) FailedToJoinRoomWindow.Active = false;
        if (botNotice != null) botNotice.Active = false;
        if (hostWaitText != null) hostWaitText.Active = false;
        if (botTimer != null) botTimer.Active = !isPrivate;
        // A private room has its own cancel (shown once in the room); a second one beside it would only confuse.
        if (backButton != null) backButton.Active = !isPrivate || backButton != cancelGameButton;
        if (matchPlayersCanvas != null) { matchPlayersCanvas.Active = true; matchPlayersCanvas.SetAsLastSibling(); }
    }

    public void SetBackButton(bool active) { if (backButton != null) backButton.Active = active; }

    /// <summary>The host's Start and Cancel row, under the room code and its "copied" band; a guest's lone Cancel sits under the waiting line.</summary>
    public const float PrivateButtonsY = 856, GuestCancelY = 730;

    public const string WaitingForHostText = "Waiting for the host to start the match.";
    /// <summary>Shown to a friend who joined a private room by its code: the start is the host's.</summary>
    public Label? hostWaitText;

    public void setCancelButton()
    {
        var game = Host.Game;
        var guest = game.type == MyGameType.Private && game.JoinedByID;
        if (hostWaitText != null) hostWaitText.Active = guest;
        if (game.type != MyGameType.Private || CancelButton == null) return;
        CancelButton.Active = true;
        // Beside the host's Start; alone and centred, under the waiting line, for a guest.
        var parentWidth = CancelButton.Parent?.Size.X ?? 660;
        CancelButton.Position = guest
            ? new System.Numerics.Vector2((parentWidth - CancelButton.Size.X) / 2, GuestCancelY)
            : new System.Numerics.Vector2(340, PrivateButtonsY);
    }

    public void updateRoomID(string id)
    {
        Host.Game.privateRoomID = id;
        if (RoomIDText != null) RoomIDText.Text = id;
    }

    public void ShowSeat(int index)
    {
        var game = Host.Game;
        Host.Audio.Play("join");
        if (InviteToJoinButtons[index] is { } invite) invite.Active = false;
        if (OppoAvatar[index] is { } seat) seat.Active = true;
        if (OppoProgressBar[index] is { } bar) bar.Active = false;
        if (OppoAvatarImage[index] is { } img && game.opponentsAvatars[index] is { } pic) img.Picture = pic;
        if (OppoName[index] is { } name) name.Text = game.opponentsNames[index] ?? "";
        if (OppoComputerMark[index] is { } mark) mark.Active = Manager.ShowsComputerMark(game.opponentsIDs[index]);
    }

    /// <summary>A seat's picture arrived after the seat was shown.</summary>
    public void ShowPicture(int index)
    {
        if (OppoAvatar[index] is { Active: true } && OppoAvatarImage[index] is { } img && Host.Game.opponentsAvatars[index] is { } pic) img.Picture = pic;
    }

    public void HideSeat(int index)
    {
        var game = Host.Game;
        Host.Audio.Play("leave");
        if (game.type == MyGameType.Private && !game.JoinedByID && InviteToJoinButtons[index] is { } invite) invite.Active = true;
        if (OppoAvatar[index] is { } seat) seat.Active = false;
        if (OppoProgressBar[index] is { } bar) bar.Active = index < game.requiredPlayers - 1;
    }

    /// <summary>The private start is usable while someone besides the creator is in the room.</summary>
    public void RefreshPrivateStart()
    {
        if (startButtonPrivate != null) startButtonPrivate.Interactable = Host.RoomService.InRoom && Host.RoomService.PlayerList.Count > 1;
    }

    public const string AllSeatsText = "Every seat is taken: the match starts.";

    public void ShowJoinFailed(string error)
    {
        Host.Log.Info("join failed: " + error);
        CancelInvoke(CountdownName);
        if (FailedText != null) FailedText.Text = error;
        if (FailedToJoinRoomWindow == null) return;
        FailedToJoinRoomWindow.Active = true;
        FailedToJoinRoomWindow.SetAsLastSibling();
    }

    /// <summary>Hands the invitation with the room code to the share sheet (the desktop copies it).</summary>
    public void ShareCode()
    {
        var code = RoomIDText?.Text ?? "";
        if (code.Length == 0 || code == "Fetching...") return;
        var text = "Hey Play" + Host.Preferences.GetString("GameName", "Tavlora") + " Join my room code is " + code +
                   " Let's Play Downalod App " + StaticStrings.ShareApkLink;
        Debug.Log(text);
        Host.ShareSheet.Share(text + " " + StaticStrings.ShareApkLink);
    }

    /// <summary>The failed-to-join window's close: out of any room, and back to the tables.</summary>
    public void CloseJoinFailed()
    {
        Manager.CancelSearch();
        if (FailedToJoinRoomWindow != null) FailedToJoinRoomWindow.Active = false;
        Close();
        ReturnToTables?.Invoke();
    }

    /// <summary>Cancel: works until the match is loaded, whoever else is in the room.</summary>
    public void cancelMatching()
    {
        if (!Manager.CancelSearch()) return;
        Close();
    }

    private void Close()
    {
        CancelInvoke(CountdownName);
        if (matchPlayersCanvas != null) matchPlayersCanvas.Active = false;
    }

    /// <summary>Every seat is taken, by people or computer players.</summary>
    private bool AllSeatsTaken => Host.Game.requiredPlayers > 0 && Host.Game.currentPlayersCount >= Host.Game.requiredPlayers;

    protected internal override void Update()
    {
        // The computer players sit down when the countdown has ended: the card says at once that nobody is
        // waited for any more, instead of "00 sec." and "No opponent yet" over a full table.
        if (botTimer is not { Active: true } || !AllSeatsTaken) return;
        if (!ReferenceEquals(botTimer.Text, AllSeatsText)) botTimer.Text = AllSeatsText;
        if (botNotice is { Active: true }) botNotice.Active = false;
    }

    /// <summary>The countdown label of public tables: 60 s down to 00, then the notice; bots do not restart it.</summary>
    public void startTimer()
    {
        if (botTimer != null) botTimer.Active = true;
        value = 60;
        if (botTimer != null) botTimer.Text = "Waiting for Opponent 60 sec.";
        CancelInvoke(CountdownName);
        InvokeRepeating(CountdownName, 1f, 1f, () =>
        {
            value--;
            // Every seat taken (people or computer players): nobody is waited for any more.
            if (AllSeatsTaken)
            {
                if (botTimer != null) botTimer.Text = AllSeatsText;
                CancelInvoke(CountdownName);
                return;
            }
            if (botTimer != null) botTimer.Text = "Waiting for Opponent " + value.ToString("00", CultureInfo.InvariantCulture) + " sec.";
            if (value > 0) return;
            if (botNotice != null) botNotice.Active = true;
            CancelInvoke(CountdownName);
        });
    }
}

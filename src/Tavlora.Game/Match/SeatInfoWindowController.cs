using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// The player info window of the match screen, opened by a tap on another seat's avatar: it shows the
/// seat's picture and name, hides the edit-profile button and shows the add-friend button, which has no
/// effect. Nothing fills the window with the seat's figures.
/// </summary>
public sealed class SeatInfoWindowController : Behaviour
{
    public Control? window;
    public Image? avatar;
    public Label? playername;
    public Control? addFriendButton;
    public Control? editProfileButton;
    public Button? closeButton;

    protected internal override void Awake() => closeButton?.AddListener(() => { if (window != null) window.Active = false; });

    public void ShowPlayerInfo(Picture? avatarSprite, string name, MyPlayerData? data)
    {
        if (avatar != null && avatarSprite != null) avatar.Picture = avatarSprite;
        if (playername != null) playername.Text = name;
        if (editProfileButton != null) editProfileButton.Active = false;
        if (addFriendButton != null) addFriendButton.Active = true;
        if (window != null) window.Active = true;
    }
}

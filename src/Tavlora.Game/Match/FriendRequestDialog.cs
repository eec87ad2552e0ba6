/*
 * Shows who sent a friend request and closes on either answer, keeping the sender's id and name in
 * fields that outlive the closing.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>A friend request received during a match: the sender's name, accept and reject. Accepting adds nobody.</summary>
public sealed class FriendRequestDialog : Behaviour
{
    public const string ShowClip = "AddFriendAnimation";

    public Control? window;
    public Label? text;
    public Button? acceptButton;
    public Button? rejectButton;
    public string? friendId;
    public string? sender;

    protected internal override void Awake()
    {
        // Both buttons run the same handler, so the answer given is not recorded.
        acceptButton?.AddListener(Close);
        rejectButton?.AddListener(Close);
    }

    public void showInvitationDialog(string id, string from, object? extra)
    {
        // A second request overwrites the first, even while the window is still open.
        friendId = id;
        sender = from;
        if (acceptButton != null) acceptButton.Active = true;
        if (rejectButton != null) rejectButton.Active = true;
        if (text != null) text.Text = from + " want to add you to Friends";
        if (window != null)
        {
            window.Active = true;
            // The clip is optional: without it the window simply appears.
            if (window is Animator a && a.HasClip(ShowClip)) a.Play(ShowClip);
        }
    }

    private void Close()
    {
        if (window != null) window.Active = false;
    }
}

using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// The match screen's chat window: the quick phrases and the emoji the player owns, sent to the room
/// and shown in the local player's own bubble.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    public const string BubbleClip = "MessageBubbleAnimation";
    public const string OpenLabel = "X";
    public const string ClosedLabel = "CHAT";

    public Control? gridView;
    public Control? horizontalEmojiView;
    /// <summary>Makes a phrase button (a label inside) as button number n of the grid.</summary>
    public Func<int, string, Button>? phraseButtonTemplate;
    /// <summary>Makes an emoji button (a picture) as button number n of the row.</summary>
    public Func<int, Picture?, Button>? emojiButtonTemplate;
    public Button? ChatButton;
    public Control? chatWindow;
    public Animator? myChatBubble;
    public Label? myChatBubbleText;
    public Image? myChatBubbleImage;
    public Picture[] emojiSprites = Array.Empty<Picture>();
    public int emojiPerPack;
    public int packsCount;

    protected internal override void Start()
    {
        // The emoji table and both counts must be in place before BuildButtons, which loops over
        // them; with the initial zeros no emoji button would appear.
        var vars = StaticGameVariablesController.Ensure(Host);
        emojiSprites = vars.emoji;
        emojiPerPack = vars.emojiPerPack;
        packsCount = vars.packsCount;
        BuildButtons();
    }

    private void BuildButtons()
    {
        var data = Host.Game.myPlayerData;
        var chats = data.GetChats();
        var emojis = data.GetEmoji();
        var phrases = 0;
        foreach (var phrase in StaticStrings.chatMessages) AddPhrase(phrase, phrases++);

        var emojiButtons = 0;
        for (var p = 0; p < packsCount; p++)
        {
            if (p != 0 && !Owns(emojis, p - 1)) continue;
            for (var e = 0; e < emojiPerPack; e++)
            {
                var n = p * emojiPerPack + e;
                if (n >= emojiSprites.Length) break;
                if (emojiButtonTemplate == null || horizontalEmojiView == null) continue;
                var b = emojiButtonTemplate(emojiButtons++, emojiSprites[n]);
                b.Scale = System.Numerics.Vector2.One;
                horizontalEmojiView.Add(b);
                b.AddListener(() => SendMessageEventEmoji(n));
            }
        }

        for (var k = 0; k < StaticStrings.chatMessagesExtended.Count; k++)
        {
            if (!Owns(chats, k)) continue;
            foreach (var phrase in StaticStrings.chatMessagesExtended[k]) AddPhrase(phrase, phrases++);
        }
    }

    private void AddPhrase(string phrase, int n)
    {
        if (phraseButtonTemplate == null || gridView == null) return;
        var b = phraseButtonTemplate(n, phrase);
        b.Scale = System.Numerics.Vector2.One;
        gridView.Add(b);
        b.AddListener(() => SendMessageEvent(phrase));
    }

    /// <summary>A pack is owned when its token "'k'" is in the record.</summary>
    public static bool Owns(string record, int pack) =>
        record.Contains("'" + pack.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    public void SendMessageEvent(string text)
    {
        if (SentToRoom)
            Host.RoomService.RaiseEvent((byte)EnumNetwork.SendChatMessage, text + ";" + Host.RoomService.NickName);
        Close();
        if (myChatBubbleImage != null) myChatBubbleImage.Active = false;
        if (myChatBubbleText != null) { myChatBubbleText.Active = true; myChatBubbleText.Text = text; }
        PlayBubble(myChatBubble);
    }

    public void SendMessageEventEmoji(int index)
    {
        if (SentToRoom)
            Host.RoomService.RaiseEvent((byte)EnumNetwork.SendChatEmojiMessage,
                index.ToString(CultureInfo.InvariantCulture) + ";" + Host.RoomService.NickName);
        Close();
        if (myChatBubbleImage != null)
        {
            myChatBubbleImage.Active = true;
            if (index >= 0 && index < emojiSprites.Length) myChatBubbleImage.Picture = emojiSprites[index];
        }
        if (myChatBubbleText != null) myChatBubbleText.Active = false;
        PlayBubble(myChatBubble);
    }

    /// <summary>Chat goes to the room in an online match; players sharing this screen see the bubble only.</summary>
    private bool SentToRoom => !Host.Game.offlineMode && !Host.Game.isLocalPLay;

    /// <summary>Shows the bubble and plays its pop-up clip; the clip's end hides it again.</summary>
    public static void PlayBubble(Control? bubble)
    {
        if (bubble == null) return;
        bubble.Active = true;
        // A control that is not an Animator is made visible without a clip, and nothing here hides
        // it again.
        if (bubble is Animator a) a.Play(BubbleClip);
    }

    private void Close()
    {
        if (chatWindow != null) chatWindow.Active = false;
        // The caption has to change together with the window, as it tells the player whether the
        // button opens or closes it.
        SetLabel(ChatButton, ClosedLabel);
    }

    /// <summary>Writes a button's caption: its first label.</summary>
    public static void SetLabel(Control? button, string text)
    {
        if (button == null) return;
        foreach (var d in button.Descendants())
            if (d is Label l) { l.Text = text; return; }
    }

    /// <summary>
    /// Reads the same label that SetLabel writes. Null means either no button or a button without a
    /// label.
    /// </summary>
    public static string? GetLabel(Control? button)
    {
        if (button == null) return null;
        foreach (var d in button.Descendants())
            if (d is Label l) return l.Text;
        return null;
    }
}

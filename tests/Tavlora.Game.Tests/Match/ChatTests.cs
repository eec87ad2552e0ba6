/*
 * Checks the in-match chat from button to bubble: when it is offered, what it sends and how it
 * shows what arrives. Each test builds a MatchHarness, starts a match and then clicks controls or
 * delivers room events inside h.Run. A FakeRoomService records what goes out and plays the other
 * device. Messages travel as text;name|id, for example "Hi;Asha|1000", and the id after the bar
 * picks the seat whose bubble opens.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Match;

public class ChatTests
{
    private static ChatWindowController Chat(MatchHarness h) => h.Run(() => h.Host.Scenes.FindObjectOfType<ChatWindowController>())!;

    /// <summary>
    /// Single throws when a label is missing or appears twice, so a misspelt phrase fails here and
    /// not at a later assert.
    /// </summary>
    private static Button Phrase(ChatWindowController chat, string text) =>
        chat.gridView!.Children.OfType<Button>().Single(b => ChatWindowController.GetLabel(b) == text);

    /// <summary>
    /// Pass and play has two people on one screen, so the chat works but must stay local. The fake
    /// room reports InRoom throughout, which makes the empty list at the end a real check that
    /// nothing was sent.
    /// </summary>
    [Fact]
    public void Chat_button_reads_X_while_open_and_CHAT_after_sending_in_pass_and_play_without_an_event()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        Assert.True(Tavlora.Game.Rooms.OfflinePlay.StartLocal(h.Host, MyGameMode.Classic, "Asha Kumar", "Ravi Das"));
        h.Host.RunFrames(1);
        var gui = h.Gui;
        Assert.True(gui.ChatButton!.ActiveInHierarchy, "pass-and-play players share the screen and keep the chat");
        var chat = Chat(h);
        Assert.Equal("CHAT", ChatWindowController.GetLabel(gui.ChatButton));
        h.Run(() => gui.ChatButton!.Click());
        Assert.True(gui.ChatWindow!.Active);
        Assert.Equal("X", ChatWindowController.GetLabel(gui.ChatButton));

        // Choosing a phrase both sends it and closes the window, which is why the button label
        // goes back to CHAT without a second click on it.
        h.Run(() => Phrase(chat, "Well played").Click());
        Assert.False(gui.ChatWindow.Active);
        Assert.Equal("CHAT", ChatWindowController.GetLabel(gui.ChatButton));
        Assert.True(chat.myChatBubble!.Active);
        Assert.Equal("Well played", chat.myChatBubbleText!.Text);
        Assert.False(chat.myChatBubbleImage!.Active);
        // Runs just past the length of the bubble clip, so the bubble must have closed by itself.
        h.Host.RunFor(GameSceneLayoutBubble + 0.1);
        Assert.False(chat.myChatBubble.Active);
        Assert.Empty(room.RaisedWith((byte)EnumNetwork.SendChatMessage));
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer)]
    [InlineData(MyGameType.FourPlayer)]
    public void Against_the_computer_offline_no_chat_is_offered(MyGameType type)
    {
        var h = new MatchHarness();
        h.StartOffline(type, MyGameMode.Classic);
        var gui = h.Gui;
        Assert.False(gui.ChatButton!.ActiveInHierarchy);
        // Click returns false for a button that is not active in the hierarchy, so this shows the
        // hidden button cannot open the window either.
        Assert.False(h.Run(() => gui.ChatButton.Click()));
        Assert.False(gui.ChatWindow!.Active);
    }

    private const float GameSceneLayoutBubble = Tavlora.Game.Screens.GameSceneLayout.BubbleClipLength;

    [Fact]
    public void Only_the_base_phrases_and_the_first_emoji_pack_are_offered()
    {
        var h = new MatchHarness();
        h.StartOffline(MyGameType.TwoPlayer, MyGameMode.Classic);
        var chat = Chat(h);
        // Compares whole sequences, so an extra, missing or reordered phrase fails.
        Assert.Equal(StaticStrings.chatMessages, chat.gridView!.Children.Select(ChatWindowController.GetLabel));
        Assert.Equal(chat.emojiPerPack, chat.horizontalEmojiView!.Children.Count);
    }

    [Fact]
    public void Room_chat_sends_the_phrase_and_emoji_with_the_network_name()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        h.StartRoomMatch(room, MyGameType.TwoPlayer, MyGameMode.Classic, 100, 0f, new[] { "1234" }, 0, "1234");
        var chat = Chat(h);
        var gui = h.Gui;
        h.Run(() => { gui.ChatButton!.Click(); Phrase(chat, "Hi").Click(); });
        // The window is opened again because sending the phrase closed it. ElementAt counts from
        // zero, so the sixth button sends "5" and shows emoji/5.
        h.Run(() => { gui.ChatButton!.Click(); chat.horizontalEmojiView!.Children.OfType<Button>().ElementAt(5).Click(); });
        Assert.Equal("Hi;Asha|1000", Assert.Single(room.RaisedWith((byte)EnumNetwork.SendChatMessage)));
        Assert.Equal("5;Asha|1000", Assert.Single(room.RaisedWith((byte)EnumNetwork.SendChatEmojiMessage)));
        Assert.Equal("emoji/5", chat.myChatBubbleImage!.Picture!.Key);
    }

    /// <summary>
    /// The second row covers a number beyond the pictures there are: 99 ends at emoji/11 instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("7", "emoji/7")]
    [InlineData("99", "emoji/11")]
    public void Received_chat_shows_in_the_senders_bubble_only(string number, string picture)
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 0f, new[] { "1234", "_BOT0", "_BOT1" }, 0, "1234");
        var gui = h.Gui;
        // Seat 1234 is the one opponent who is not a bot, and the events below come from that
        // player's actor number, 2.
        var sender = gui.playerObjects.Single(p => p.id == "1234");
        h.Run(() => room.Deliver((byte)EnumNetwork.SendChatMessage, "Play Fast;Opp 1234|1234", 2));
        Assert.True(sender.ChatBubble!.Active);
        Assert.Equal("Play Fast", ((Label)sender.ChatBubbleText!).Text);
        Assert.Single(gui.playerObjects, p => p.ChatBubble!.Active);

        // The emoji replaces the phrase in the same bubble, so the text must be hidden once the
        // picture shows.
        h.Run(() => room.Deliver((byte)EnumNetwork.SendChatEmojiMessage, number + ";Opp 1234|1234", 2));
        Assert.Equal(picture, ((Image)sender.ChatbubbleImage!).Picture!.Key);
        Assert.False(sender.ChatBubbleText.Active);

        // Naming another player than the sender is not shown.
        h.Run(() => room.Deliver((byte)EnumNetwork.SendChatMessage, "Oops;Asha|1000", 2));
        Assert.False(gui.playerObjects[gui.S().LocalSeat].ChatBubble!.Active);
    }

    /// <summary>
    /// With "Opp|x|1234", splitting at the first bar would give the id "x|1234", which matches no
    /// seat. The last bar gives 1234.
    /// </summary>
    [Fact]
    public void A_network_name_is_read_at_its_last_bar_so_a_bar_in_a_name_does_not_move_the_message()
    {
        var room = new FakeRoomService();
        var h = new MatchHarness(room: room);
        h.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 0f, new[] { "1234", "_BOT0", "_BOT1" }, 0, "1234");
        var gui = h.Gui;
        var sender = gui.playerObjects.Single(p => p.id == "1234");
        h.Run(() => room.Deliver((byte)EnumNetwork.SendChatMessage, "Play Fast;Opp|x|1234", 2));
        Assert.True(sender.ChatBubble!.Active);
        Assert.Single(gui.playerObjects, p => p.ChatBubble!.Active);
    }
}

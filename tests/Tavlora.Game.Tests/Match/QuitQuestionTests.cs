using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Tests.Match;

public class QuitQuestionTests
{
    public enum Kind { Computer, PassAndPlay, Online }

    private static MatchHarness Start(Kind kind)
    {
        if (kind == Kind.Online)
        {
            var room = new FakeRoomService();
            var online = new MatchHarness(room: room);
            online.StartRoomMatch(room, MyGameType.FourPlayer, MyGameMode.Classic, 100, 10f, new[] { "_BOT0", "_BOT1", "_BOT2" }, 1);
            return online;
        }
        var h = new MatchHarness();
        if (kind == Kind.Computer) h.StartOffline(MyGameType.FourPlayer, MyGameMode.Classic);
        else
        {
            Assert.True(h.Run(() => OfflinePlay.StartLocal(h.Host, MyGameMode.Classic, "Asha", "Bhavna")));
            h.Host.RunFrames(1);
        }
        return h;
    }

    /// <summary>Frames of the app with the question open (or shut); true when any of them ran the host.</summary>
    private static bool Frames(MatchHarness h, bool asked, double seconds)
    {
        var ran = false;
        for (var t = 0.0; t < seconds; t += 1.0 / 60) ran |= QuitQuestion.Tick(h.Host, asked, 1.0 / 60);
        return ran;
    }

    /// <summary>
    /// A match on this device stands still behind the question (clock, turn, bot moves, the match log);
    /// an online one runs on. Shut, both run: a paused match resumes where it stood.
    /// </summary>
    [Theory]
    [InlineData(Kind.Computer, QuitQuestion.Effect.Pauses)]
    [InlineData(Kind.PassAndPlay, QuitQuestion.Effect.Pauses)]
    [InlineData(Kind.Online, QuitQuestion.Effect.RunsOn)]
    public void An_open_question_pauses_only_a_match_on_this_device(Kind kind, QuitQuestion.Effect effect)
    {
        var h = Start(kind);
        var gui = h.Gui;
        Assert.Equal(effect, QuitQuestion.For(h.Host));
        Frames(h, false, 0.5);
        var clock = gui.PlayersTimers[gui.S().Turn]!.GetBehaviour<UpdatePlayerTimer>()!;
        var before = (h.Host.Time.Now, gui.S().Turn, clock.Fill, gui.ludoGameController!.MatchLog.Count);

        var ran = Frames(h, true, 60);
        var during = (h.Host.Time.Now, gui.S().Turn, clock.Fill, gui.ludoGameController.MatchLog.Count);
        if (effect == QuitQuestion.Effect.Pauses)
        {
            Assert.False(ran);
            Assert.Equal(before, during);
        }
        else
        {
            Assert.True(ran);
            Assert.True(during.Count > before.Count, "the online match stood still behind the question");
        }

        // Shut, the match goes on from where it stood: the computer's seats move again.
        Assert.True(Frames(h, false, 60));
        Assert.True(h.Host.Time.Now >= during.Now + 59);
        if (kind == Kind.Computer) Assert.True(gui.ludoGameController.MatchLog.Count > during.Count || gui.FinishWindowActive);
    }

    [Fact]
    public void Outside_a_match_the_question_holds_nothing_back()
    {
        var h = new MatchHarness();
        Assert.Equal(QuitQuestion.Effect.NoMatch, QuitQuestion.For(h.Host));
        var t = h.Host.Time.Now;
        Assert.True(QuitQuestion.Tick(h.Host, true, 0.5));
        Assert.True(h.Host.Time.Now > t);
    }
}

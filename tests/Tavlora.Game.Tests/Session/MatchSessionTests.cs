using Tavlora.Game.Session;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Session;

/// <summary>The decisions the match session makes for the match screen: turns, skips, departures, places, the end, prizes.</summary>
public class MatchSessionTests
{
    private sealed class Journal : IMatchJournal
    {
        public readonly List<string> Lines = new();
        public void TurnPassed(int seat) => Lines.Add("T" + seat);
        public void Out(int seat) => Lines.Add("O" + seat);
        public void Left(int seat) => Lines.Add("L" + seat);
    }

    /// <summary>Seats a, b, c_BOT, d (c is a computer seat), the local player at a.</summary>
    private static (MatchSession Session, Journal Journal) Seated(PlayMode mode = PlayMode.PublicTable, int seats = 4,
        int stake = 100, bool secondPaid = true, Variant variant = Variant.Classic)
    {
        var session = new MatchSession(new MatchSetup(mode, variant, seats, stake, 10f, 0, secondPaid), BotPlan.None);
        var journal = new Journal();
        session.Journal = journal;
        session.Seat(new[] { "d", "c_BOT", "b", "a" }.Take(seats).Reverse(), "a");
        return (session, journal);
    }

    /// <summary>
    /// Plays a script on the session: "end" (the turn's holder ends it) or "end N", "throw V", "move K"
    /// (the rules' throw and move of the seat to move), "skips S N", "left S", "gone S", "follow",
    /// "finish S" (a finish announced by another client) or "mine" (the local player's).
    /// </summary>
    private static List<int> Play(MatchSession session, string script)
    {
        var results = new List<int>();
        var match = session.Match!;
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = step.Split(' ');
            int A(int i) => int.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
            switch (f[0])
            {
                case "end": session.EndTurn(f.Length > 1 ? A(1) : session.Turn); break;
                case "throw": Assert.True(match.Throw(A(1)).Ok, step); break;
                case "move": Assert.True(match.Move(A(1)).Ok, step); break;
                case "skips": results.Add(session.CountSkips(A(1), A(2)) ? 1 : 0); break;
                case "left": session.SeatLeft(A(1)); break;
                case "gone": session.SeatGone(A(1)); break;
                case "follow": results.Add(session.FollowRules() ? 1 : 0); break;
                case "finish": results.Add(session.Finish(A(1), local: false).Place); break;
                case "mine": results.Add(session.Finish(session.LocalSeat, local: true).Place); break;
                default: throw new ArgumentException(step);
            }
        }
        return results;
    }

    [Theory]
    // Turns go round in seat order; a computer seat's pass is not noted (a replay passes it by itself).
    [InlineData(PlayMode.PublicTable, "end; end; end", 3, "T0 T1", "0123")]
    [InlineData(PlayMode.PublicTable, "end; end; end; end", 0, "T0 T1 T3", "0123")]
    // Only the holder's end passes a turn, and only once.
    [InlineData(PlayMode.PublicTable, "end 1; end 0; end 0", 1, "T0", "0123")]
    // A six throws again; the third six in a row loses the turn, which then passes on.
    [InlineData(PlayMode.PublicTable, "throw 6; move 0; throw 6; move 0; throw 6; end", 1, "T0", "0123")]
    // Skips put a seat out at the limit, and the turn passes it over; below the limit it plays on.
    [InlineData(PlayMode.PublicTable, "skips 1 2; end", 1, "T0", "0123")]
    [InlineData(PlayMode.PublicTable, "skips 1 3; end", 2, "O1 T0", "023")]
    // In a local match a run-out only passes the turn: nobody is put out.
    [InlineData(PlayMode.PassAndPlay, "skips 1 3; end", 1, "T0", "0123")]
    [InlineData(PlayMode.VsComputer, "skips 0 3; end", 1, "T0", "0123")]
    // A seat that leaves is passed over; a gone turn holder's turn moves on in the rules, and the session follows.
    [InlineData(PlayMode.PublicTable, "left 2; end; end", 3, "O2 T0 T1", "013")]
    [InlineData(PlayMode.PublicTable, "gone 0; follow", 1, "L0", "123")]
    [InlineData(PlayMode.PublicTable, "left 1; left 1; gone 1; end", 2, "O1 T0", "023")]
    public void Turns_pass_in_seat_order_over_seats_out_of_play(PlayMode mode, string script, int turn, string journal, string inPlay)
    {
        var (session, log) = Seated(mode);
        Play(session, script);
        Assert.Equal(turn, session.Turn);
        Assert.Equal(session.Match!.CurrentSeat, session.Turn);
        Assert.Equal(journal, string.Join(" ", log.Lines));
        Assert.Equal(inPlay, string.Concat(Enumerable.Range(0, 4).Where(session.InPlay)));
        Assert.True(session.HoldsTurn(turn));
        Assert.All(Enumerable.Range(0, 4).Where(s => s != turn), s => Assert.False(session.HoldsTurn(s)));
    }

    [Fact]
    public void The_session_follows_the_rules_only_when_they_moved_the_turn_and_counts_the_turns_it_gives()
    {
        var (session, _) = Seated();
        Assert.Equal(new[] { 0 }, Play(session, "follow"));
        Assert.Equal(0, session.GiveTurn());
        session.EndTurn(0);
        Assert.Equal(1, session.GiveTurn());
        Assert.Equal(2, session.TurnsGiven);
        // The rules pass a finisher's turn on by themselves: the screen learns it by following.
        Assert.Equal(new[] { 1, 1 }, Play(session, "finish 1; follow"));
        Assert.Equal(2, session.Turn);
    }

    [Fact]
    public void Finishes_take_places_in_order_once_and_the_local_player_left_alone_takes_the_last()
    {
        var (session, _) = Seated();
        // A finish announced by its player that the rules never saw played is recorded in them.
        Assert.Equal(new[] { 1, 0, 2 }, Play(session, "finish 2; finish 2; finish 1"));
        Assert.Equal(new[] { 2, 1 }, session.Match!.Finishes.ToArray());
        // A seat that left takes no place, even when its finish comes late.
        Assert.Equal(new[] { 0 }, Play(session, "left 3; finish 3"));
        Assert.True(session.Match.Ended);
        Assert.False(session.LocalFinished);
        // The match is over with the local player alone in play: the next place is theirs, once.
        Assert.Equal(new[] { 3, 0 }, Play(session, "mine; mine"));
        Assert.True(session.LocalFinished);
        Assert.Equal(new[] { 2, 1, 0 }, session.PlacedSeats());
        Assert.Equal(new[] { 3 }, session.OutSeats());
        Assert.Empty(session.UnplacedInPlay());
        Assert.Equal((3, 0), (session.PlaceOf(0), session.PlaceOf(3)));
    }

    [Theory]
    [InlineData(3, "", false, MatchOutlook.PlaysOn)]
    [InlineData(3, "finish 1", false, MatchOutlook.PlaysOn)]
    [InlineData(3, "left 0", false, MatchOutlook.LocalOut)]
    [InlineData(3, "skips 0 3; left 0", true, MatchOutlook.LocalOut)]
    [InlineData(3, "left 1; left 2", true, MatchOutlook.LocalTakesPlace)]
    [InlineData(2, "gone 1", true, MatchOutlook.LocalTakesPlace)]
    [InlineData(3, "left 1; left 2; mine", true, MatchOutlook.Over)]
    [InlineData(3, "finish 1; finish 2", false, MatchOutlook.Over)]
    [InlineData(2, "mine", true, MatchOutlook.Over)]
    public void After_a_finish_or_a_departure_the_match_plays_on_or_is_over_for_the_local_player(int seats, string script, bool won, MatchOutlook expected)
    {
        var (session, _) = Seated(seats: seats);
        Play(session, script);
        Assert.Equal(expected, session.Outlook(won));
    }

    [Theory]
    [InlineData(4, true, 1, 270L)]
    [InlineData(4, true, 2, 100L)]
    [InlineData(4, false, 2, null)]
    [InlineData(4, true, 3, null)]
    [InlineData(2, false, 1, 180L)]
    [InlineData(3, true, 2, 100L)]
    public void A_place_is_paid_the_rules_prize_where_the_table_pays_it(int seats, bool secondPaid, int place, long? prize)
    {
        var (session, _) = Seated(seats: seats, stake: 100, secondPaid: secondPaid);
        Assert.Equal(Prize.For(100, 10f, seats), session.Prizes);
        Assert.Equal(prize, session.PaidPrize(place));
    }

    [Fact]
    public void When_no_pawn_can_move_any_more_the_seats_in_play_are_placed_by_the_rules_ranking()
    {
        // Master keeps home shut until a capture: pawns parked at the end of the ring can never move.
        var (session, _) = Seated(seats: 3, variant: Variant.Master);
        var match = session.Match!;
        for (var s = 0; s < 3; s++)
            for (var k = 0; k < 4; k++)
                match.PlacePawn(s, k, Tavlora.Rules.Board.LastRingIndex);
        match.PlacePawn(2, 0, Tavlora.Rules.Board.FinalIndex);
        Assert.Empty(session.PlaceTheRest()); // no ranking before the rules end the match
        session.EndTurn(0);
        Assert.True(session.NoMoveLeft);
        // Seat 2 has a pawn home; seats 0 and 1 tie and keep the turn order.
        Assert.Equal(new[] { 2, 0, 1 }, session.PlaceTheRest());
        Assert.Empty(session.PlaceTheRest());
        Assert.True(session.EndedWithNoMoveLeft && session.LocalFinished);
        Assert.Equal(new[] { 2, 0, 1 }, session.PlacedSeats());
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("left 1", true)]
    [InlineData("left 1; left 3", false)]
    [InlineData("left 2", false)]
    public void Bots_are_played_on_for_others_only_while_another_person_plays_against_them(string script, bool expected)
    {
        var (session, _) = Seated();
        Play(session, "mine"); // the local player is done (the match goes on without them)
        Play(session, script);
        Assert.Equal(expected, session.OthersPlayOnWithBots());
    }
}

namespace Tavlora.Rules;

/// <summary>
/// Plays a match on the rules alone with a bot on every seat: plain throws, the bot's pawn choice, turns
/// passed at once. Optionally records the events as the game sends them (a human seat's 50, 51 and 172
/// with the seat as sender; a bot's 50 and 51 from an unknown sender and no 172).
/// </summary>
public static class BotPlayer
{
    /// <summary>One step: a throw, a move or a turn passed on. False once the match has ended.</summary>
    public static bool Step(MatchState match, IRandomSource random, ICollection<MatchEvent>? log = null)
    {
        var seat = match.CurrentSeat;
        var sender = match.IsBot(seat) ? -1 : seat;
        switch (match.Phase)
        {
            case TurnPhase.AwaitingThrow:
            {
                var value = Dice.Plain(random);
                log?.Add(MatchEvent.DiceRoll(value, seat, sender));
                match.Throw(value);
                return true;
            }
            case TurnPhase.AwaitingMove:
            {
                var pawn = Bot.Choose(match, seat, match.Thrown, match.LegalPawns);
                log?.Add(MatchEvent.PawnMove(pawn, seat, match.Thrown, sender));
                match.Move(pawn);
                return true;
            }
            case TurnPhase.TurnOver:
                if (sender >= 0) log?.Add(MatchEvent.NextPlayerTurn(seat, sender));
                match.PassTurn();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Plays until the match ends or <paramref name="maxTurns"/> turns were given; true when it ended.</summary>
    public static bool PlayToEnd(MatchState match, IRandomSource random, int maxTurns, ICollection<MatchEvent>? log = null)
    {
        while (!match.Ended)
        {
            if (match.TurnsGiven > maxTurns) return false;
            Step(match, random, log);
        }
        return true;
    }
}

namespace Tavlora.Game.Session;

/// <summary>
/// Where the session notes what it decides about seats that a replay of the match must read: a person's
/// turn passed, a seat put out, a seat's player gone. The board's match log keeps them beside the throws
/// and moves.
/// </summary>
public interface IMatchJournal
{
    void TurnPassed(int seat);
    void Out(int seat);
    void Left(int seat);
}

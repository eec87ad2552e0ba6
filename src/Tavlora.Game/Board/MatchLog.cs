using Tavlora.Game.Session;
using Tavlora.Rules;

namespace Tavlora.Game.Board;

/// <summary>
/// The board events of a match as this client played them: throws, moves, the turn passes of people's seats
/// and seats leaving play, each by the seat that made it. Kept packed (one integer an entry, no texts), since
/// every match keeps one; <see cref="ToEvents"/> writes it out as the events a replay reads.
/// </summary>
public sealed class MatchLog : IMatchJournal
{
    private const int DiceRoll = 1, PawnMove = 2, TurnPass = 3, SeatOut = 4, SeatLeft = 5;
    private int[] _entries = new int[256];

    public int Count { get; private set; }

    public void Throw(int seat, int value) => Add(DiceRoll, seat, 0, value);
    public void Move(int seat, int pawn, int value) => Add(PawnMove, seat, pawn, value);
    public void TurnPassed(int seat) => Add(TurnPass, seat, 0, 0);
    public void Out(int seat) => Add(SeatOut, seat, 0, 0);
    public void Left(int seat) => Add(SeatLeft, seat, 0, 0);

    private void Add(int kind, int seat, int pawn, int value)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[Count++] = kind << 16 | (seat & 0xFF) << 8 | (pawn & 0xF) << 4 | (value & 0xF);
    }

    /// <summary>The log as room events and departures, each with its seat as the sender.</summary>
    public List<MatchEvent> ToEvents()
    {
        var events = new List<MatchEvent>(Count);
        for (var i = 0; i < Count; i++)
        {
            var e = _entries[i];
            int seat = (e >> 8) & 0xFF, pawn = (e >> 4) & 0xF, value = e & 0xF;
            events.Add((e >> 16) switch
            {
                DiceRoll => MatchEvent.DiceRoll(value, seat, seat),
                PawnMove => MatchEvent.PawnMove(pawn, seat, value, seat),
                TurnPass => MatchEvent.NextPlayerTurn(seat, seat),
                SeatOut => MatchEvent.Out(seat),
                _ => MatchEvent.Left(seat),
            });
        }
        return events;
    }
}

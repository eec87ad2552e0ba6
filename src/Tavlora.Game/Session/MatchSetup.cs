using Tavlora.Rules;

namespace Tavlora.Game.Session;

/// <summary>
/// The terms a match starts with: how it is played, its rule variant, the seats it waits for, the stake each
/// player pays, the house's commission in percent, the room's draw of the first seat, and whether the second
/// place is paid (a public four-seat table; a private room pays the first place only).
/// </summary>
public sealed record MatchSetup(PlayMode Mode, Variant Variant, int Seats, int Stake, float Commission, int FirstSeat, bool SecondPlacePaid = false)
{
    /// <summary>The row of the variants' table this match is played by.</summary>
    public VariantRules Rules => VariantRules.Of(Variant);

    /// <summary>Every seat plays on this machine: no room, no money, no skips.</summary>
    public bool IsLocal => Mode.IsLocal();

    /// <summary>Online a run-out of the turn clock is a skip (three put a seat out); locally it only passes the turn.</summary>
    public bool CountsSkips => !IsLocal;

    /// <summary>The prizes of the table for a number of seats, as the rules work them out.</summary>
    public Prizes PrizesFor(int seats) => Prize.For(Stake, Commission, seats);
}

namespace Tavlora.Rules;

/// <summary>How throws come about.</summary>
public static class Dice
{
    /// <summary>A plain throw, 1 to 6: bots, pass-and-play and remote players.</summary>
    public static int Plain(IRandomSource random) => random.Next(1, 7);
}

/// <summary>
/// The local player's dice: a six is forced when none came for a short run (the throw after
/// <see cref="NextSixAt"/> throws without one), and a second six in a row is turned into 1 to 5.
/// One per seat's dice for the length of a match.
/// </summary>
public sealed class ShapedDice
{
    /// <summary>Throws since the last six.</summary>
    public int ThrowsSinceSix { get; private set; }
    /// <summary>The value of <see cref="ThrowsSinceSix"/> at which a six is forced.</summary>
    public int NextSixAt { get; private set; }
    /// <summary>Sixes shown in a row.</summary>
    public int SixesShown { get; private set; }

    /// <summary>A new dice: the first forced six comes after 3 to 7 throws.</summary>
    public ShapedDice(IRandomSource random) => NextSixAt = random.Next(3, 8);

    /// <summary>A dice in a given state (a resumed match, a test).</summary>
    public ShapedDice(int throwsSinceSix, int nextSixAt, int sixesShown)
    {
        ThrowsSinceSix = throwsSinceSix;
        NextSixAt = nextSixAt;
        SixesShown = sixesShown;
    }

    public int Throw(IRandomSource random)
    {
        var value = random.Next(1, 7);
        if (value == 6)
        {
            NextSixAt = random.Next(4, 8);
            ThrowsSinceSix = 0;
        }
        else if (ThrowsSinceSix == NextSixAt)
        {
            value = 6;
            NextSixAt = random.Next(4, 8);
            ThrowsSinceSix = 0;
        }
        if (value == 6)
        {
            if (++SixesShown == 2)
            {
                value = random.Next(1, 6);
                SixesShown = 0;
            }
        }
        else SixesShown = 0;
        ThrowsSinceSix++;
        return value;
    }

    /// <summary>Starts the forced-six count again (the next forced six after 4 to 7 throws).</summary>
    public void Reset(IRandomSource random)
    {
        ThrowsSinceSix = 0;
        NextSixAt = random.Next(4, 8);
    }
}

using System.Globalization;

namespace Tavlora.Game.Core;

/// <summary>The one way the game writes an amount of coins: the coin sign, a space and the amount with thousands separators ("₹ 1,000").</summary>
public static class Money
{
    public static string Text(long coins) => "₹ " + coins.ToString("N0", CultureInfo.InvariantCulture);
}

/*
 * Checks the prize arithmetic and the text forms of player identity: a network name written as
 * name, bar and id, and the mark that tells a bot's id. The prize tests go from fee, commission
 * and seats to the two prizes, and from a prize to the amount won. The name tests pair Parse with
 * Format, so that what one writes the other reads back.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class PrizeTests
{
    [Theory]
    [InlineData(500, 10.5, 2, 900, 0)]
    [InlineData(500, 10.5, 3, 900, 500)]
    [InlineData(500, 10.5, 4, 1350, 500)]      // the table list shows this first prize too, not 4 × share
    [InlineData(100, 10, 4, 270, 100)]
    [InlineData(100, 12.9, 2, 176, 0)]         // 12.9 counts as 12
    [InlineData(7, 12, 2, 12, 0)]              // 7 × 88 / 100 = 6, cut toward zero
    [InlineData(100, 150, 4, 0, 100)]          // commission above 100 keeps nothing
    [InlineData(100, -5, 2, 200, 0)]           // below 0 keeps everything
    [InlineData(100, double.NaN, 2, 200, 0)]
    [InlineData(100, 10, 1, 100, 0)]           // a lone seat gets its fee back
    [InlineData(-100, 10, 2, 0, 0)]
    [InlineData(3_000_000_000, 10, 4, 8_100_000_000, 3_000_000_000)] // beyond 32 bits
    public void Prizes_come_from_fee_commission_and_seats(long fee, double commission, int seats, long first, long second) =>
        Assert.Equal(new Prizes(first, second), Prize.For(fee, commission, seats));

    [Fact]
    public void The_largest_fees_neither_overflow_nor_lose_the_remainder()
    {
        // Multiplying the fee by 90 first would overflow, so hundreds and remainder are scaled
        // apart.
        Assert.Equal(long.MaxValue / 100 * 90 + long.MaxValue % 100 * 90 / 100, Prize.Share(long.MaxValue, 90));
        // Three full shares would exceed a long, so the prize stops at the largest value.
        Assert.Equal(long.MaxValue, Prize.ForKeep(long.MaxValue, 100, 4).First);
        // 199 splits into 1 × 50 plus 99 × 50 / 100 = 49; without the remainder it would be 50.
        Assert.Equal(99, Prize.Share(199, 50));
    }

    [Theory]
    [InlineData(180, 100, 80)]
    [InlineData(90, 100, 0)]   // a prize below the fee is no credit, never the difference turned round
    [InlineData(100, 100, 0)]
    public void The_win_amount_is_the_prize_above_the_players_fee(long prize, long fee, long amount) =>
        Assert.Equal(amount, Prize.WinAmount(prize, fee));

    [Theory]
    [InlineData(1, 1350)]
    [InlineData(2, 500)]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    public void Each_place_has_its_prize(int place, long prize) => Assert.Equal(prize, Prize.For(500, 10, 4).ForPlace(place));
}

public class NetworkNameTests
{
    [Theory]
    [InlineData("Ann|42", "Ann", "42")]
    [InlineData("A|nn|42", "A|nn", "42")]  // a name written elsewhere with a "|": the id is still whole
    [InlineData("Ann|", "Ann", "")]
    [InlineData("|42", "", "42")]
    [InlineData("Ann", "Ann", "")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void A_network_name_is_split_at_its_last_bar(string? text, string name, string id)
    {
        Assert.Equal((name, id), NetworkName.Parse(text));
        Assert.Equal(id, NetworkName.IdOf(text));
        Assert.Equal(name, NetworkName.NameOf(text));
        // An empty id matches only where a bar is present: "Ann|" carries an empty id, "Ann" and
        // null carry none.
        Assert.Equal(id.Length > 0 || text?.EndsWith('|') == true, NetworkName.HasId(text, id));
    }

    [Theory]
    [InlineData("Ann", "42", "Ann|42")]
    [InlineData("A|n|n", "42", "Ann|42")]
    [InlineData(null, "42", "|42")]
    [InlineData("Ann", null, "Ann|")]
    public void A_network_name_is_written_without_bars_in_the_name(string? name, string? id, string expected)
    {
        Assert.Equal(expected, NetworkName.Format(name, id));
        // The name read back is the cleaned one, since Format drops its bars and turns null into
        // empty text.
        Assert.Equal((NetworkName.CleanName(name), id ?? ""), NetworkName.Parse(NetworkName.Format(name, id)));
    }

    [Fact]
    public void An_id_with_a_bar_is_refused_and_another_players_id_does_not_match()
    {
        // Split at its last bar, "Ann|4|2" would give the id "2", so Format throws.
        Assert.Throws<ArgumentException>(() => NetworkName.Format("Ann", "4|2"));
        Assert.False(NetworkName.HasId("Ann|42", "4"));
        Assert.False(NetworkName.HasId("Ann|42", "142"));
        Assert.False(NetworkName.HasId("Ann42", "42"));
    }

    [Theory]
    [InlineData("_BOT0", true)]
    [InlineData("555_BOT", true)]
    [InlineData("1000", false)]
    [InlineData("BOT", false)]
    [InlineData("_bot1", false)]
    [InlineData(null, false)]
    public void Bot_ids_carry_the_bot_mark(string? id, bool bot) => Assert.Equal(bot, SeatId.IsBot(id));
}

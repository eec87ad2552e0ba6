/*
 * Pins the constants, event texts and key rules of the protocol to values written by hand, so that
 * a change in the protocol code fails here until the expected value is changed too. The constants
 * are read by reflection and compared with Tables as whole sets. The event texts are checked in
 * both directions: the exact string written, and what the strict and the lenient reader accept.
 * The remaining tests fix which room keys count as fixed and which codes are board events.
 */
using System.Reflection;
using Tavlora.Protocol;

namespace Tavlora.Rules.Tests;

/// <summary>
/// The values other devices and the server rely on, written out once more by hand: a code, key or text
/// changed here breaks every peer still on the old build, so any change must be made on purpose, in both.
/// </summary>
public class WireContractTests
{
    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones. The values come back boxed in
    /// their declared type, which the type comparison relies on.
    /// </summary>
    private static Dictionary<string, object> Constants(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .ToDictionary(f => f.Name, f => f.GetRawConstantValue()!);

    /// <summary>
    /// The casts matter: a bare 50 would be boxed as an int and fail against a byte constant.
    /// ServerActor is an int and so has none.
    /// </summary>
    public static TheoryData<Type, Dictionary<string, object>> Tables => new()
    {
        {
            typeof(EventCodes), new()
            {
                ["DiceRoll"] = (byte)50, ["PawnMove"] = (byte)51, ["PawnRemove"] = (byte)52, ["AskThrow"] = (byte)53,
                ["BeginPrivateGame"] = (byte)171, ["NextPlayerTurn"] = (byte)172, ["StartWithBots"] = (byte)173,
                ["StartGame"] = (byte)174, ["SendChatMessage"] = (byte)175, ["SendChatEmojiMessage"] = (byte)176,
                ["AddFriend"] = (byte)177, ["FinishedGame"] = (byte)178, ["ReadyToPlay"] = (byte)179,
                ["TurnTimedOut"] = (byte)180, ["ServerActor"] = 0,
            }
        },
        {
            typeof(RoomErrorCodes), new()
            {
                ["NotFound"] = (short)1, ["Full"] = (short)2, ["Closed"] = (short)3, ["NameTaken"] = (short)4,
                ["NoMatch"] = (short)5, ["Invalid"] = (short)6, ["LimitExceeded"] = (short)7, ["NotReady"] = (short)8,
                ["Unauthorized"] = (short)9,
            }
        },
        {
            typeof(TableTerms), new()
            {
                ["TableKey"] = "m", ["BotScript"] = "bt", ["FirstPlayer"] = "fp", ["PrivateStake"] = "pc", ["PrivateVariant"] = "vr",
                ["ServerRuns"] = "srv", ["TurnSeconds"] = "tt", ["BotSeats"] = "bs",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_constant_of_the_wire_has_its_agreed_value_and_type(Type table, Dictionary<string, object> agreed)
    {
        var actual = Constants(table);
        // Compares the full sets, so a constant added to the class without an entry in Tables
        // fails just like a changed or removed one.
        Assert.Equal(agreed.OrderBy(kv => kv.Key), actual.OrderBy(kv => kv.Key));
        foreach (var (name, value) in agreed) Assert.Equal(value.GetType(), actual[name].GetType());
    }

    [Fact]
    public void Event_codes_are_distinct_and_fit_below_the_reserved_range()
    {
        // The type filter leaves out ServerActor, whose int value 0 would break the lower bound of
        // 1.
        var codes = Constants(typeof(EventCodes)).Where(kv => kv.Value is byte).Select(kv => (byte)kv.Value).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.All(codes, c => Assert.InRange(c, (byte)1, (byte)199));
    }

    [Fact]
    public void Event_texts_are_written_byte_for_byte_as_peers_read_them()
    {
        Assert.Equal("6;2", EventText.DiceRoll(6, 2));
        Assert.Equal("3;1;6", EventText.PawnMove(3, 1, 6));
        Assert.Equal("0;3", EventText.PawnRemove(0, 3));
        Assert.Equal("1;2", EventText.TurnTimedOut(1, 2));
        // Never a group separator or a culture's minus sign, whatever the machine's culture.
        Assert.Equal("12345;-1", EventText.DiceRoll(12345, -1));
    }

    /// <summary>
    /// In these rows the strict reader wants exactly two fields and refuses a plus sign or ten
    /// digits; the lenient one takes all three. Both refuse a missing or empty field, a letter, a
    /// leading space and an empty text.
    /// </summary>
    [Theory]
    [InlineData("6;2", true, true)]
    [InlineData("-1;3", true, true)]
    [InlineData("6;2;9", false, true)]
    [InlineData("+6;2", false, true)]
    [InlineData("1234567890;2", false, true)]
    [InlineData("6", false, false)]
    [InlineData("6;", false, false)]
    [InlineData("a;2", false, false)]
    [InlineData(" 6;2", false, false)]
    [InlineData("", false, false)]
    public void The_strict_reading_refuses_what_a_device_reads_leniently(string text, bool strict, bool lenient)
    {
        Span<int> f = stackalloc int[2];
        Assert.Equal(strict, EventText.TryRead(text, f));
        Assert.Equal(lenient, EventText.TryReadFields(text, f, out var error));
        Assert.Equal(lenient, error.Length == 0);
        // f holds the lenient result here, as that call came second and wrote to the same span.
        // The expected first field is worked out from the row: 1234567890 for the long number, -1
        // after a minus sign, otherwise 6, with "+6" stripped of its plus.
        if (lenient) Assert.Equal(text.StartsWith("12345") ? 1234567890 : text.TrimStart('+')[0] == '-' ? -1 : 6, f[0]);
    }

    [Fact]
    public void Content_that_is_no_text_is_refused_with_its_reason()
    {
        // The reason names the runtime type of the content, so the int 62 is reported as Int32.
        Span<int> f = stackalloc int[2];
        Assert.False(EventText.TryReadFields(null, f, out var none));
        Assert.False(EventText.TryReadFields(62, f, out var number));
        Assert.Equal(("no content", "content is a Int32, not a text"), (none, number));
    }

    /// <summary>
    /// The key is matched as it is sent and by case: "m" is fixed, "M" is not.
    /// </summary>
    [Theory]
    [InlineData("m", true)]
    [InlineData("pc", true)]
    [InlineData("vr", true)]
    [InlineData("srv", true)]
    [InlineData("tt", true)]
    [InlineData("bs", false)]
    [InlineData("bt", false)]
    [InlineData("fp", false)]
    [InlineData("M", false)]
    public void The_terms_a_room_keeps_from_its_making(string key, bool isFixed) =>
        Assert.Equal(isFixed, TableTerms.IsFixed(key));

    /// <summary>
    /// 53 lies right after the board events, so a range check reaching one code too far fails here.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(51, true)]
    [InlineData(52, true)]
    [InlineData(53, false)]
    [InlineData(172, false)]
    public void Board_events_are_the_throw_the_move_and_the_pawn_sent_back(byte code, bool board) =>
        Assert.Equal(board, EventCodes.IsBoardEvent(code));
}

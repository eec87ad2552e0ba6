using System.Globalization;
using System.Runtime.CompilerServices;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Board;

/// <summary>
/// Recorded turns and the board they must produce, one file per story under Golden/. Seat 0 is this
/// device's player (throws and taps are its own taps on the dice and pawns); other seats play on other
/// devices (their throws and taps arrive as board events). Lines:
/// mode M | seats N | place SEAT PAWN INDEX | turn SEAT | throw V | tap PAWN | wait SECONDS |
/// expect pawn SEAT PAWN at INDEX | expect movable SEAT PAWN... | expect joint SEAT LEADER OTHER |
/// expect passes N | expect sent CODE TEXT | expect sentcount N | expect homelock SLOT on/off |
/// expect square SEAT INDEX holds N | expect canmove SEAT PAWN V yes/no | expect finished SEAT N
/// </summary>
public class GoldenTests
{
    private static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden");

    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(Folder(), "*.golden").OrderBy(f => f).Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(Files))]
    public void Recorded_turns_produce_the_recorded_board(string file)
    {
        var mode = MyGameMode.Classic;
        var seats = 2;
        Table? t = null;
        var lastThrow = 0;
        var lineNo = 0;
        foreach (var raw in File.ReadLines(Path.Combine(Folder(), file)))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int I(int k) => int.Parse(w[k], CultureInfo.InvariantCulture);
            var at = $"{file}:{lineNo}: {line}";

            if (w[0] == "mode") { mode = Enum.Parse<MyGameMode>(w[1]); continue; }
            if (w[0] == "seats") { seats = I(1); continue; }
            if (t == null)
            {
                t = Table.Create(seats, mode);
                t.Run(() => t.Dice(0).nextSixAppearnce = 1000); // recorded throws are not reshaped
            }
            var seat = t.Current;
            var local = t.Seat(seat).id == t.LocalId;
            switch (w[0])
            {
                case "place":
                    t.Place(I(1), I(2), I(3));
                    break;
                case "turn":
                    t.GiveTurn(I(1));
                    break;
                case "throw":
                    lastThrow = I(1);
                    if (local)
                    {
                        Assert.True(t.TapDice(seat, lastThrow), $"{at}: the dice is not tappable");
                    }
                    else t.Run(() => t.Room.Deliver(50, $"{lastThrow};{seat}", Table.ActorOf(seat)));
                    t.Wait(0.55);
                    break;
                case "tap":
                    if (local) Assert.True(t.Tap(t.Pawn(seat, I(1))), $"{at}: the pawn is not tappable");
                    else t.Run(() => t.Room.Deliver(51, $"{I(1)};{seat};{lastThrow}", Table.ActorOf(seat)));
                    break;
                case "wait":
                    t.Wait(double.Parse(w[1], CultureInfo.InvariantCulture));
                    break;
                case "expect":
                    Expect(t, w, at);
                    break;
                default:
                    throw new InvalidDataException($"{at}: unknown step");
            }
        }
        Assert.NotNull(t);
        Assert.Empty(t!.Log.Errors);
    }

    private static void Expect(Table t, string[] w, string at)
    {
        int I(int k) => int.Parse(w[k], CultureInfo.InvariantCulture);
        switch (w[1])
        {
            case "pawn":
                Assert.True(I(5) == t.Pawn(I(2), I(3)).currentPosition, $"{at}: pawn is at {t.Pawn(I(2), I(3)).currentPosition}");
                break;
            case "movable":
                var lit = t.View(I(2)).pawns.Where(p => t.Highlighted(p!)).Select(p => p!.index);
                Assert.True(w.Skip(3).Select(int.Parse).SequenceEqual(lit), $"{at}: lit are {string.Join(' ', lit)}");
                break;
            case "joint":
                var leader = t.Pawn(I(2), I(3));
                Assert.True(leader.mainInJoint && leader.pawnInJoint == t.Pawn(I(2), I(4)) && t.Pawn(I(2), I(4)).pawnInJoint == leader, at);
                break;
            case "passes":
                Assert.True(I(2) == t.TurnEnds, $"{at}: {t.TurnEnds} passes");
                break;
            case "sent":
                Assert.True(t.Sent.Contains(((byte)I(2), w[3])), $"{at}: sent {string.Join(", ", t.Sent)}");
                break;
            case "sentcount":
                Assert.True(I(2) == t.Room.Raised.Count, $"{at}: sent {string.Join(", ", t.Sent)}");
                break;
            case "homelock":
                Assert.True((w[3] == "on") == t.Board.HomeLocks[I(2)].Active, at);
                break;
            case "square":
                var square = t.Pawn(I(2), 0).path[I(3)];
                Assert.True(I(5) == square.pawns.Count, $"{at}: {square.pawns.Count} pawns there");
                break;
            case "canmove":
                var can = t.Host.Run(() => t.Pawn(I(2), I(3)).CanMove(I(4), false));
                Assert.True((w[5] == "yes") == can, at);
                break;
            case "finished":
                Assert.True(I(3) == t.Seat(I(2)).finishedPawns, at);
                break;
            default:
                throw new InvalidDataException($"{at}: unknown expectation");
        }
    }
}

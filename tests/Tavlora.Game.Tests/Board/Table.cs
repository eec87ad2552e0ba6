using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Board;

/// <summary>
/// The match controller's place on a board without the rest of the match screen: turns are given and ended
/// by the same <see cref="TurnDispatch"/> the match screen uses, and the rules decide whose turn it is and
/// when the match is over. It counts what the board asked of it (there are no clocks here).
/// </summary>
internal sealed class TestTurnHost : Behaviour, ITurnHost
{
    public int currentPlayerIndex { get; set; }
    public int Pauses, Restarts, FinishTurns;
    public bool AutoPass;
    public List<int> Finishers = new();
    public List<int> Turns = new();
    public bool Over;

    public void PauseTimers() => Pauses++;
    public void restartTimer() => Restarts++;

    private LudoGameController Engine => GameManager.Instance.miniGame as LudoGameController ?? throw new InvalidOperationException("no engine");
    private MatchState Match => Engine.Match!;

    public void SendFinishTurn()
    {
        FinishTurns++;
        if (AutoPass && !Over) Next();
    }

    public void FinishedGame()
    {
        Finishers.Add(currentPlayerIndex);
        if (Match.Ended) { Over = true; return; }
        if (AutoPass) Next();
    }

    public void FollowMatch()
    {
        if (Match.Ended) Over = true;
    }

    private void Next()
    {
        TurnDispatch.End(Match, Engine.MatchLog, currentPlayerIndex);
        if (Match.Ended) { Over = true; return; }
        currentPlayerIndex = Match.CurrentSeat;
        SetTurn();
    }

    /// <summary>Moves the rules' turn on to a seat, the way a test hands it the turn.</summary>
    public void MoveTurnTo(int seat)
    {
        // A seat handed the turn again starts a fresh one.
        if (Match.CurrentSeat == seat && Match.Phase != TurnPhase.AwaitingThrow) Match.PassTurn();
        for (var i = 0; i < 4 && Match.CurrentSeat != seat && !Match.Ended; i++) Match.PassTurn();
        currentPlayerIndex = seat;
    }

    public void SetTurn()
    {
        var gm = GameManager.Instance;
        Turns.Add(currentPlayerIndex);
        TurnDispatch.Begin(gm, gm.playerObjects!, currentPlayerIndex, gm.playerObjects![currentPlayerIndex].id == Table.LocalId, BotIntel.instance);
    }
}

/// <summary>The board of the match screen with seats on it, as the match controller would set them.</summary>
internal sealed class Table
{
    public const string LocalId = "me";

    public required AppHost Host;
    public required GameSceneBoardLayout.BoardParts Board;
    public required TestTurnHost Turns;
    public required FakeRoomService Room;
    public required ScriptedRandom Random;
    public required int[] Slots;

    public GameManager GM => Host.Game;
    public LudoGameController Engine => Board.Engine;
    public MemoryLog Log => (MemoryLog)Host.Log;
    public RecordingAudio Audio => (RecordingAudio)Host.Audio;
    public PlayerObject Seat(int seat) => GM.playerObjects![seat];
    public LudoPawnController Pawn(int seat, int k) => Seat(seat).pawns[k]!;
    public GameDiceController Dice(int seat) => Seat(seat).dice!;

    /// <summary>
    /// Seats <paramref name="seats"/> players (two seats take slots 0 and 2); seat 0 is the local player
    /// unless listed in <paramref name="bots"/>. Flags and mode are set before the screen opens.
    /// </summary>
    public static Table Create(int seats = 4, MyGameMode mode = MyGameMode.Classic, int[]? bots = null,
        Action<GameManager>? flags = null, ScriptedRandom? random = null)
    {
        random ??= new ScriptedRandom();
        var room = new FakeRoomService();
        var host = new AppHost(new HostServices { Random = random, RoomService = room });
        var gm = host.Game;
        gm.mode = mode;
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        flags?.Invoke(gm);

        GameSceneBoardLayout.BoardParts? parts = null;
        TestTurnHost? turns = null;
        host.Scenes.Register("GameScene", _ =>
        {
            var canvas = new Panel("Canvas") { Size = new(BoardGeometry.CanvasWidth, BoardGeometry.CanvasHeight) };
            parts = GameSceneBoardLayout.Build(canvas);
            turns = canvas.AddBehaviour<TestTurnHost>();
        });
        host.Scenes.LoadScene("GameScene");

        var slots = seats == 2 ? new[] { 0, 2 } : new[] { 0, 1, 2, 3 };
        bots ??= Array.Empty<int>();
        host.Run(() =>
        {
            var list = new List<PlayerObject>();
            for (var s = 0; s < seats; s++)
            {
                var id = s == 0 && !bots.Contains(0) ? LocalId : bots.Contains(s) ? $"{s}_BOT" : $"human{s}";
                var seat = new PlayerObject($"P{s}", id, null) { dice = parts!.Dice[slots[s]], homeLockObjects = parts.HomeLocks[slots[s]] };
                for (var k = 0; k < 4; k++)
                {
                    var pawn = parts.Pawns[slots[s]][k];
                    seat.pawns[k] = pawn;
                    pawn.setPlayerIndex(s);
                    pawn.isBot = seat.isBot;
                }
                if (mode != MyGameMode.Classic) parts.HomeLocks[slots[s]].Active = true;
                list.Add(seat);
                if (!seat.isBot) room.Players.Add(new RoomPlayer(s + 1, $"P{s}|{id}", id == LocalId, id == LocalId));
            }
            for (var slot = 0; slot < 4; slot++)
            {
                if (slots.Contains(slot)) continue;
                foreach (var p in parts!.Pawns[slot]) p.control.Active = false;
                parts.Dice[slot].control.Active = false;
            }
            gm.playerObjects = list;
            gm.currentPlayer = list[0];
            gm.myPlayerIndex = 0;
            parts!.Engine.Match = new MatchState(Tavlora.Game.Match.GameGUIController.VariantOf(mode), list.Select(p => p.id).ToList(), 0, slots);
        });
        host.RunFrames(1);
        return new Table { Host = host, Board = parts!, Turns = turns!, Room = room, Random = random, Slots = slots };
    }

    public void Run(Action a) => Host.Run(a);

    /// <summary>The room actor that plays a seat on another device.</summary>
    public static int ActorOf(int seat) => seat + 1;

    /// <summary>Hands the turn to a seat the way the match controller does.</summary>
    public void GiveTurn(int seat) => Run(() =>
    {
        Turns.MoveTurnTo(seat);
        Turns.SetTurn();
    });

    /// <summary>Makes a seat the one to move without starting its turn.</summary>
    public void SetCurrent(int seat) => Run(() =>
    {
        Turns.MoveTurnTo(seat);
        GM.currentPlayer = Seat(seat);
    });

    /// <summary>Puts a pawn on path index <paramref name="index"/> of its own path without animation.</summary>
    public LudoPawnController Place(int seat, int k, int index)
    {
        var p = Pawn(seat, k);
        Run(() => p.AddInstantly(index));
        return p;
    }

    /// <summary>The path index at which a seat's pawns stand on ring square <paramref name="ring"/>.</summary>
    public int IndexOfRing(int seat, int ring)
    {
        var path = Pawn(seat, 0).path;
        for (var i = 0; i <= 50; i++) if (path[i].BoardPos == ring) return i;
        throw new ArgumentException($"ring {ring} is not on seat {seat}'s path");
    }

    /// <summary>Places two pawns of a seat on one square, joined, <paramref name="k1"/> leading.</summary>
    public (LudoPawnController Leader, LudoPawnController Other) Joint(int seat, int k1, int k2, int index)
    {
        var other = Place(seat, k2, index);
        var leader = Place(seat, k1, index);
        Run(() =>
        {
            Engine.Match!.FormJoint(seat, k1, k2);
            leader.mainInJoint = true;
            leader.pawnInJoint = other;
            other.mainInJoint = false;
            other.pawnInJoint = leader;
            foreach (var p in new[] { leader, other })
            {
                p.pawnTop!.Active = false;
                p.pawnTopMultiple!.Active = true;
            }
        });
        return (leader, other);
    }

    /// <summary>The current seat's dice shows <paramref name="value"/> and the engine picks the move.</summary>
    public void Throw(int value, int? seat = null)
    {
        var s = seat ?? Turns.currentPlayerIndex;
        Run(() => Dice(s).RollDiceBot(value));
        Host.RunFor(GameSceneBoardLayout.RollClipLength + 0.05);
    }

    public MatchState Match => Engine.Match!;

    /// <summary>The current seat has thrown <paramref name="value"/> in the rules, with nothing shown:
    /// the start of a move a test then makes by hand.</summary>
    public void Thrown(int value) => Run(() =>
    {
        var r = Match.Throw(value);
        Assert.True(r.Ok, $"throw of {value}: {r.Error}");
        Engine.steps = value;
    });

    /// <summary>Lets a seat into its home stretch, as its first capture would.</summary>
    public void AllowHome(int seat) => Run(() =>
    {
        Seat(seat).canEnterHome = true;
        Match.AllowHome(seat);
    });

    /// <summary>Seconds of game time on the virtual clock.</summary>
    public void Wait(double seconds) => Host.RunFor(seconds);

    public bool Highlighted(LudoPawnController p) => p.highlight!.Active;

    public IEnumerable<(byte Code, string Text)> Sent => Room.Raised.Select(r => (r.Code, r.Content as string ?? ""));
}

internal static class Near
{
    public static void Equal(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}

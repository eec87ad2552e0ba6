using Tavlora.Game.Tests.Match;
using Tavlora.Game.Session;
using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Rooms;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Board;

/// <summary>
/// The real match screen (as the screens register it: the match controller, the engine, pawns, dice and turn
/// clocks) with seats whose ids sort into the order a test asks for. Seat 0 is the local player, and the
/// screen gives it the first turn. The turn clock lasts an hour unless the test sets
/// <see cref="GameManager.playerTime"/>, so a turn only ends when the test lets it.
/// </summary>
internal sealed class Table
{
    /// <summary>An hour: a turn clock that does not run out while a test looks at its turn.</summary>
    public const float LongClock = 3600f;

    public required AppHost Host;
    public required GameSceneBoardLayout.BoardParts Board;
    public required GameGUIController Gui;
    public required FakeRoomService Room;
    public required ScriptedRandom Random;
    public required string LocalId;

    public GameManager GM => Host.Game;
    /// <summary>The bots' plan of the match on the table (the session's).</summary>
    public ref BotPlan Bots => ref Gui.Session!.Bots;
    public LudoGameController Engine => Board.Engine;
    public MemoryLog Log => (MemoryLog)Host.Log;
    public RecordingAudio Audio => (RecordingAudio)Host.Audio;
    public PlayerObject Seat(int seat) => GM.playerObjects![seat];
    /// <summary>The dice and pawns of seat <paramref name="seat"/>.</summary>
    public SeatView View(int seat) => Gui.SeatViews[seat];
    public LudoPawnController Pawn(int seat, int k) => View(seat).pawns[k]!;
    public GameDiceController Dice(int seat) => View(seat).dice!;
    public UpdatePlayerTimer Clock(int seat) => Seat(seat).timer!.GetBehaviour<UpdatePlayerTimer>()!;

    /// <summary>The seat the match screen gives the turn to (the player field of the events this device sends).</summary>
    public int Current => Gui.S().Turn;

    private int _turnsAtStart, _turnsHandedOut;

    /// <summary>Turns the screen gave on its own since the table opened: each is a turn ended and the next begun
    /// (the turns a test hands out do not count).</summary>
    public int TurnEnds => Gui.S().TurnsGiven - _turnsAtStart - _turnsHandedOut;

    /// <summary>Seats in the order the screen saw them finish.</summary>
    public List<int> Finishers => Gui.S().PlacedSeats().ToList();

    /// <summary>The id seat <paramref name="seat"/> gets: ids sort in seat order, as every client sorts them.</summary>
    public static string IdOf(int seat, bool bot) => bot ? $"s{seat}_BOT" : $"s{seat}";

    /// <summary>
    /// Opens the match screen with <paramref name="seats"/> players (two seats take slots 0 and 2); seat 0 is
    /// the local player, the seats in <paramref name="bots"/> are bots. Flags and mode are set before the screen
    /// opens; without offline flags it is a room match with this device as its master, every person present.
    /// </summary>
    public static Table Create(int seats = 4, MyGameMode mode = MyGameMode.Classic, int[]? bots = null,
        Action<GameManager>? flags = null, ScriptedRandom? random = null)
    {
        random ??= new ScriptedRandom();
        bots ??= Array.Empty<int>();
        var room = new FakeRoomService();
        var host = new AppHost(new HostServices { Random = random, RoomService = room, Log = new MemoryLog() });
        // Seat 0 is this device's: the screen always seats its own player.
        Assert.DoesNotContain(0, bots);
        var localId = IdOf(0, false);
        GameSceneBoardLayout.BoardParts? parts = null;
        host.Run(() =>
        {
            GameScreens.Register(host);
            host.Scenes.Register(GameScreens.GameScene, h => parts = GameSceneLayout.Open(h));
            host.Preferences.SetString("PID", localId);
            PlayFabManager.Ensure(host);
            var gm = host.Game;
            gm.resetAllData();
            gm.mode = mode;
            gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            gm.playerTime = LongClock;
            gm.requiredPlayers = 0; // every seat is here: the first turn is given at once
            gm.firstPlayerInGame = 0;
            gm.nameMy = "P0";
            flags?.Invoke(gm);
            room.NickName = "P0|" + localId;
            room.Players.Add(new RoomPlayer(ActorOf(0), room.NickName, true, true));
            for (var s = 1; s < seats; s++)
            {
                var id = IdOf(s, bots.Contains(s));
                gm.opponentsIDs[s - 1] = id;
                gm.opponentsNames[s - 1] = $"P{s}";
                if (!bots.Contains(s)) room.Players.Add(new RoomPlayer(ActorOf(s), $"P{s}|{id}", false, false));
            }
            MatchStart.Open(host);
        });
        host.RunFrames(1);
        var gui = host.Run(() => host.Scenes.FindObjectOfType<GameGUIController>())!;
        Assert.True(host.RunUntil(() => gui.AllPlayersReady, 1), "the match screen gave no first turn");
        var t = new Table { Host = host, Board = parts!, Gui = gui, Room = room, Random = random, LocalId = localId };
        for (var s = 0; s < seats; s++) Assert.Equal(IdOf(s, bots.Contains(s)), t.Seat(s).id);
        // What the opening of the screen logged, played and sent is not what a test looks at.
        Assert.Empty(t.Log.Errors);
        t.Log.Clear();
        t.Audio.Played.Clear();
        room.Raised.Clear();
        t._turnsAtStart = gui.S().TurnsGiven;
        return t;
    }

    public void Run(Action a) => Host.Run(a);

    /// <summary>The room actor that plays a seat on another device.</summary>
    public static int ActorOf(int seat) => seat + 1;

    /// <summary>Moves the rules' turn on to a seat and the screen with it, the way a test sets a position up.</summary>
    private void MoveTurnTo(int seat)
    {
        // A seat handed the turn again starts a fresh one.
        if (Match.CurrentSeat == seat && Match.Phase != TurnPhase.AwaitingThrow) Match.PassTurn();
        for (var i = 0; i < 4 && Match.CurrentSeat != seat && !Match.Ended; i++) Match.PassTurn();
        Gui.S().Turn = seat;
        GM.currentPlayer = Seat(seat);
    }

    /// <summary>Hands the turn to a seat: the match screen starts it (its dice, its clock, a bot's throw).</summary>
    public void GiveTurn(int seat) => Run(() =>
    {
        MoveTurnTo(seat);
        var before = Gui.S().TurnsGiven;
        Gui.SetTurn();
        _turnsHandedOut += Gui.S().TurnsGiven - before;
    });

    /// <summary>Makes a seat the one to move without starting its turn.</summary>
    public void SetCurrent(int seat) => Run(() =>
    {
        MoveTurnTo(seat);
    });

    /// <summary>The local player taps a pawn; false when it does not take the tap.</summary>
    public bool Tap(LudoPawnController pawn) => Host.Run(((Button)pawn.control).Click);

    /// <summary>The local player taps a seat's dice after the random source was told what it shows.</summary>
    public bool TapDice(int seat, int value)
    {
        Random.Then(value);
        return Host.Run(((Button)Dice(seat).control).Click);
    }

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
            // The pawns read their joint from the rules; only the pictures are set here.
            Engine.Match!.FormJoint(seat, k1, k2);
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
        var s = seat ?? Current;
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
    });

    /// <summary>Lets a seat into its home stretch, as its first capture would.</summary>
    public void AllowHome(int seat) => Run(() =>
    {
        Match.AllowHome(seat);
    });

    /// <summary>Seconds of game time on the virtual clock.</summary>
    public void Wait(double seconds) => Host.RunFor(seconds);

    public bool Highlighted(LudoPawnController p) => p.highlight!.Active;

    public IEnumerable<(byte Code, string Text)> Sent => Room.Raised.Select(r => (r.Code, Convert.ToString(r.Content, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
}

internal static class Near
{
    public static void Equal(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}

/*
 * Creates the whole board under one parent and connects its controllers, with screen slot 0 to 3
 * as the index that ties colours, home columns, dice and pawns together. Build works in dependency
 * order: squares first, then the engine and planner, then the dice, which need the engine, and
 * last the pawns, which need the squares, the dice and the engine. Only then are the finished dice
 * and pawns handed back to the engine and planner. PathOf joins the shared ring squares to a
 * slot's own home squares, giving each pawn its route.
 */
using System.Numerics;
using Tavlora.Game.Board;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Screens;

/// <summary>
/// The board part of the match screen: the board in its frame, the 52 ring squares (children of one
/// ring container, numbered 1 to 52 in child order), each corner's home column and final square, base
/// spots, home-entry lock markers, the 16 pawns with their paths, the four dice beside the avatar panels,
/// and the "GameSpecific" control that carries the turn engine and the bot planner. Every controller
/// field is wired here. Square tags tell the renderer what to draw: "ring", "ring/start/red",
/// "ring/star", "home/red", "final/red"; base spots "base/red", pawns "pawn/red", dice "dice/red".
/// </summary>
public static class GameSceneBoardLayout
{
    public const float RollClipLength = 0.5f;

    /// <summary>What <see cref="Build"/> made, by screen slot (0 bottom-left, then clockwise).</summary>
    public sealed class BoardParts
    {
        /// <summary>
        /// The required members make the compiler reject a BoardParts with one left out, so a part
        /// added here must also be set in Build's return.
        /// </summary>
        public required Panel Root;
        public required Panel BoardFrame;
        public required Panel Board;
        public required Panel Ring;
        public required Panel GameSpecific;
        public required LudoGameController Engine;
        public required BotIntel Planner;
        public required LudoPathObjectController[] RingSquares;
        /// <summary>[slot][0..5]: five home squares, then the final square.</summary>
        public required LudoPathObjectController[][] HomeSquares;
        public required LudoPawnController[][] Pawns;
        public required GameDiceController[] Dice;
        public required Image[] HomeLocks;
    }

    /// <summary>
    /// Builds the board controls under <paramref name="parent"/> (a 720 x 1280 canvas) and wires them.
    /// <paramref name="gameGui"/> is the control that carries the match controller, if the caller has it.
    /// </summary>
    public static BoardParts Build(Control parent, Control? gameGui = null)
    {
        var root = parent.Add(new Panel("BoardArea") { Size = new Vector2(BoardGeometry.CanvasWidth, BoardGeometry.CanvasHeight) });
        var frame = root.Add(new Panel("BoardFrame")
        {
            Position = new Vector2(BoardGeometry.BoardLeft, BoardGeometry.BoardTop),
            Size = new Vector2(BoardGeometry.BoardSize, BoardGeometry.BoardSize),
        });
        var board = frame.Add(new Panel("Board")
        {
            Size = new Vector2(BoardGeometry.BoardSize, BoardGeometry.BoardSize),
            Picture = Art.Pic(Art.Board),
            Tag = "board",
        });
        // Each layer covers the whole board, so board coordinates from BoardGeometry work
        // unchanged in any of them. Layers stack in the order they are made, which is why the
        // pawns' layer comes last.
        Panel Layer(string name) => board.Add(new Panel(name) { Size = board.Size });

        var bases = Layer("Bases");
        for (var slot = 0; slot < 4; slot++)
            for (var k = 0; k < 4; k++)
            {
                // Centred on the same point as the pawn that starts there and 8 larger, so a rim
                // of 4 shows on every side of the pawn.
                var spot = bases.Add(new Image($"Base{slot}_{k}") { Size = new Vector2(BoardGeometry.PawnSize + 8, BoardGeometry.PawnSize + 8), Tag = "base/" + Art.SeatColours[slot] });
                spot.LocalCenter = BoardGeometry.BasePoint(slot, k);
            }

        var ring = Layer("Ring");
        ring.AddBehaviour<SetRealBoardPos>();
        var ringSquares = new LudoPathObjectController[BoardGeometry.RingLength];
        for (var n = 1; n <= BoardGeometry.RingLength; n++)
        {
            // The tag only tells the renderer what to draw. Whether a square protects a pawn is
            // decided separately by IsProtectedRing and stored on the square's controller, so
            // changing one does not change the other.
            var tag = "ring";
            for (var s = 0; s < 4; s++)
            {
                if (n == BoardGeometry.StartRing(s)) tag = "ring/start/" + Art.SeatColours[s];
                else if (n == BoardGeometry.StarRing(s)) tag = "ring/star";
            }
            // Squares are added in ring order, so square n is child n - 1 of the ring as well as
            // ringSquares[n - 1]. Adding another child before or between them would break that
            // numbering.
            ringSquares[n - 1] = Square(ring, $"Ring{n}", tag, BoardGeometry.CellCentre(BoardGeometry.RingCell(n)),
                BoardGeometry.IsProtectedRing(n), n);
        }

        var homeSquares = new LudoPathObjectController[4][];
        var homeLocks = new Image[4];
        for (var slot = 0; slot < 4; slot++)
        {
            var colour = Art.SeatColours[slot];
            var home = Layer($"Home{slot}");
            homeSquares[slot] = new LudoPathObjectController[BoardGeometry.HomeStretch];
            // The last index is left for the final square, which follows the loop. Home squares
            // are not on the shared ring, so they carry OffRing in place of a ring number.
            for (var k = 0; k < BoardGeometry.HomeStretch - 1; k++)
                homeSquares[slot][k] = Square(home, $"Home{slot}_{k}", "home/" + colour, BoardGeometry.CellCentre(BoardGeometry.HomeCell(slot, k)), false, LudoPathObjectController.OffRing);
            homeSquares[slot][BoardGeometry.HomeStretch - 1] = Square(home, $"Final{slot}", "final/" + colour, BoardGeometry.FinalPoint(slot), false, LudoPathObjectController.OffRing);
        }
        var locks = Layer("HomeLocks");
        for (var slot = 0; slot < 4; slot++)
        {
            // Lies over the first home square of its slot, where a pawn leaves the ring. It starts
            // hidden, and nothing in this layout shows it; callers reach it through
            // BoardParts.HomeLocks.
            var mark = locks.Add(new Image($"HomeLock{slot}")
            {
                Size = new Vector2(BoardGeometry.Cell, BoardGeometry.Cell),
                Picture = Art.Pic(Art.HomeLock),
                Tag = "homelock/" + Art.SeatColours[slot],
                Active = false,
            });
            mark.LocalCenter = BoardGeometry.CellCentre(BoardGeometry.HomeCell(slot, 0));
            homeLocks[slot] = mark;
        }

        // Made before the dice and pawns because both keep a reference to the engine. The engine's
        // own arrays stay unfilled until those exist, further down.
        var gameSpecific = root.Add(new Panel("GameSpecific"));
        var engine = gameSpecific.AddBehaviour<LudoGameController>();
        var planner = gameSpecific.AddBehaviour<BotIntel>();

        var dice = new GameDiceController[4];
        // Dice hang from the root and not from the board, so they can stand outside the board's
        // frame.
        for (var slot = 0; slot < 4; slot++) dice[slot] = Dice(root, slot, gameSpecific, engine);

        var pawnLayer = Layer("Pawns");
        var pawns = new LudoPawnController[4][];
        for (var slot = 0; slot < 4; slot++)
        {
            // One array serves all four pawns of the slot, and the ring squares in it are the same
            // objects as in the other slots' paths. Pawns of different colours on one ring square
            // therefore meet at the same controller.
            var path = PathOf(slot, ringSquares, homeSquares[slot]);
            pawns[slot] = new LudoPawnController[4];
            for (var k = 0; k < 4; k++)
                pawns[slot][k] = Pawn(pawnLayer, slot, k, path, BoardGeometry.BasePoint(slot, k), dice[slot], engine);
        }

        // ToArray makes new arrays, so replacing an element in the returned BoardParts later would
        // not reach the engine or the planner.
        engine.dice = dice.Cast<GameDiceController?>().ToArray();
        // The engine's pawn fields count from 1 and the slots from 0, so Pawns1 belongs to slot 0
        // at the bottom left.
        engine.Pawns1 = pawns[0].Cast<LudoPawnController?>().ToArray();
        engine.Pawns2 = pawns[1].Cast<LudoPawnController?>().ToArray();
        engine.Pawns3 = pawns[2].Cast<LudoPawnController?>().ToArray();
        engine.Pawns4 = pawns[3].Cast<LudoPawnController?>().ToArray();
        engine.gameBoard = board;
        engine.gameBoardScaler = frame;
        engine.botIntel = planner;
        engine.GameGui = gameGui;
        // Flattened slot by slot, four pawns each, so pawn k of a slot is at slot * 4 + k: slot 2,
        // pawn 1 is at index 9.
        planner.Pawns = pawns.SelectMany(p => p).Cast<LudoPawnController?>().ToArray();

        return new BoardParts
        {
            Root = root, BoardFrame = frame, Board = board, Ring = ring, GameSpecific = gameSpecific,
            Engine = engine, Planner = planner, RingSquares = ringSquares, HomeSquares = homeSquares,
            Pawns = pawns, Dice = dice, HomeLocks = homeLocks,
        };
    }

    /// <summary>A slot's path: its start square, the next 50 ring squares, its five home squares and its final square.</summary>
    public static LudoPathObjectController[] PathOf(int slot, LudoPathObjectController[] ring, LudoPathObjectController[] home)
    {
        var path = new LudoPathObjectController[BoardGeometry.PathLength];
        // The part of the path spent on the ring. With 51 ring squares and 6 home squares, indexes
        // 0 to 50 are on the ring, 51 to 55 are the home column and 56 is the final square.
        var onRing = BoardGeometry.PathLength - BoardGeometry.HomeStretch;
        // RingAt gives a ring number that starts at 1, while the array starts at 0, hence the - 1.
        for (var i = 0; i < onRing; i++) path[i] = ring[BoardGeometry.RingAt(slot, i) - 1];
        for (var k = 0; k < BoardGeometry.HomeStretch; k++) path[onRing + k] = home[k];
        return path;
    }

    /// <summary>
    /// Makes ring, home and final squares alike; they differ only in tag, protection and boardPos,
    /// which is the ring number or OffRing.
    /// </summary>
    private static LudoPathObjectController Square(Control layer, string name, string tag, Vector2 centre, bool safe, int boardPos)
    {
        var c = layer.Add(new Image(name)
        {
            Size = new Vector2(BoardGeometry.SquareSize, BoardGeometry.SquareSize),
            Picture = Art.Pic(Art.Square),
            Tag = tag,
        });
        c.LocalCenter = centre;
        return c.AddBehaviour<LudoPathObjectController>(s =>
        {
            s.isProtectedPlace = safe;
            s.BoardPos = boardPos;
        });
    }

    private static GameDiceController Dice(Control root, int slot, Control gameSpecific, LudoGameController engine)
    {
        var colour = Art.SeatColours[slot];
        var size = new Vector2(BoardGeometry.DiceSize, BoardGeometry.DiceSize);
        // The button itself is clear, and its children make up the picture. It starts not
        // interactable, with the shadow shown over the face to match, until something enables the
        // dice.
        var button = root.Add(new Button($"Dice{slot}")
        {
            Position = BoardGeometry.DicePosition(slot),
            Size = size,
            Color = Rgba.Clear,
            Tag = "dice/" + colour,
            Interactable = false,
        });
        var face = button.Add(new Image("Face") { Size = size, Picture = Art.Pic(Art.Dice(1)), Tag = "dice/face" });
        // Lies exactly over the face and is hidden at rest. The clip is registered under
        // GameDiceController.RollClip, so the controller must play it by that same name.
        var roll = button.Add(new Animator("Roll") { Size = size, Tag = "dice/roll", Active = false });
        roll.AddClip(new AnimationClip(GameDiceController.RollClip, RollClipLength));
        // Slots 0 and 3 are at the bottom of the screen and get the arrow above the dice: -48 is
        // its height of 44 plus a gap of 4. The top slots get it below with the same gap, turned
        // half round so that it still points at the dice.
        var arrow = button.Add(new Image("Arrow")
        {
            Size = new Vector2(44, 44),
            Position = new Vector2((BoardGeometry.DiceSize - 44) / 2f, slot is 0 or 3 ? -48 : BoardGeometry.DiceSize + 4),
            Picture = Art.Pic(Art.DiceArrow),
            Rotation = slot is 0 or 3 ? 0 : 180,
            Tag = "dice/arrow",
            Active = false,
        });
        var shadow = button.Add(new Image("Shadow") { Size = size, Picture = Art.Pic(Art.DiceShadow), Tag = "dice/shadow" });
        var dice = button.AddBehaviour<GameDiceController>(d =>
        {
            // Slot 0 is the local player's seat, here and for the pawns.
            d.isMyDice = slot == 0;
            d.player = slot;
            // Index f holds the face with f + 1 pips, so a throw of 6 is at index 5.
            for (var f = 0; f < 6; f++) d.diceValueSprites[f] = Art.Pic(Art.Dice(f + 1));
            d.diceValueObject = face;
            d.diceAnim = roll;
            d.arrowObject = arrow;
            d.notInteractable = shadow;
            d.button = button;
            d.LudoController = gameSpecific;
            d.controller = engine;
        });
        // Has to come after the dice controller is created, since this second behaviour on the
        // animator keeps a reference back to it.
        roll.AddBehaviour<DiceController2>(c => c.mainDice = dice);
        return dice;
    }

    private static LudoPawnController Pawn(Control layer, int slot, int k, LudoPathObjectController[] path, Vector2 basePoint,
        GameDiceController dice, LudoGameController engine)
    {
        var colour = Art.SeatColours[slot];
        var size = new Vector2(BoardGeometry.PawnSize, BoardGeometry.PawnSize);
        var button = layer.Add(new Button($"Pawn{slot}_{k}") { Size = size, Color = Rgba.Clear, Tag = "pawn/" + colour });
        button.LocalCenter = basePoint;
        // The highlight is 14 larger than the pawn, so (size - ringSize) / 2 gives an offset of -7
        // each way and centres it. It is added before the pawn pictures and so lies behind them.
        var ringSize = size + new Vector2(14, 14);
        var highlight = button.Add(new Image("Highlight")
        {
            Size = ringSize,
            Position = (size - ringSize) / 2f,
            Picture = Art.Pic(Art.Highlight),
            Tag = "pawn/highlight",
            Active = false,
        });
        var top = button.Add(new Image("Top") { Size = size, Picture = Art.Pic(Art.Pawn(slot)), Tag = "pawn/top" });
        // The alternative picture for the same place as Top. It starts hidden, so only one of the
        // two is visible at first.
        var joint = button.Add(new Image("TopMultiple") { Size = size, Picture = Art.Pic(Art.PawnJoint(slot)), Tag = "pawn/joint", Active = false });
        return button.AddBehaviour<LudoPawnController>(p =>
        {
            p.path = path;
            p.index = k;
            p.isMinePawn = slot == 0;
            // Set to the slot's start square although the pawn stands on its base spot, so this
            // value alone does not tell whether the pawn has entered the ring.
            p.BoardPos = BoardGeometry.StartRing(slot);
            p.pawnTop = top;
            p.pawnTopMultiple = joint;
            p.highlight = highlight;
            p.dice = dice.control;
            p.diceController = dice;
            p.ludoController = engine;
        });
    }
}

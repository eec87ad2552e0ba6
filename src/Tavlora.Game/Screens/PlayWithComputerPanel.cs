/*
 * Holds the chosen seat count and rule variant for a game against the computer and mirrors them in
 * marks and texts. SetSeats and SetMode store a choice and call Refresh, which redraws everything
 * from the two fields; Play hands the same fields to OfflinePlay.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Screens;

/// <summary>The menu's play-against-the-computer choices: two or four seats and the rule variant.</summary>
public sealed class PlayWithComputerPanel : Behaviour
{
    public Control?[] seatMarks = new Control?[2];
    /// <summary>
    /// Runs parallel to Modes: entry i marks Modes[i]. Refresh indexes it by the length of Modes,
    /// so a new mode needs another slot here.
    /// </summary>
    public Control?[] modeMarks = new Control?[3];
    public Label? modeDescription;
    public Label? seatsLine;

    /// <summary>
    /// Code that sets type or mode directly must see to it that Refresh runs, or the marks keep
    /// showing the old choice.
    /// </summary>
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;

    public static readonly MyGameMode[] Modes = { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master };

    public static string DescribeSeats(MyGameType t) =>
        t == MyGameType.FourPlayer ? "You against three computer players" : "You against one computer player";

    public static string Describe(MyGameMode m) => m switch
    {
        MyGameMode.Quick => "The first pawn home wins. Capture a pawn to open your home column.",
        MyGameMode.Master => "Capture a pawn to open your home column. Pawns cannot form joints.",
        _ => "Bring all four pawns home to win.",
    };

    protected internal override void Start() => Refresh();

    public void SetSeats(int seats)
    {
        // Any number other than 4 selects the two-player game.
        type = seats == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        Refresh();
    }

    public void SetMode(MyGameMode m)
    {
        mode = m;
        Refresh();
    }

    public void Play() => OfflinePlay.Start(Host, type, mode);

    private void Refresh()
    {
        if (seatMarks[0] is { } two) two.Active = type == MyGameType.TwoPlayer;
        if (seatMarks[1] is { } four) four.Active = type == MyGameType.FourPlayer;
        for (var i = 0; i < Modes.Length; i++)
            if (modeMarks[i] is { } m) m.Active = Modes[i] == mode;
        if (modeDescription != null) modeDescription.Text = Describe(mode);
        if (seatsLine != null) seatsLine.Text = DescribeSeats(type);
    }
}

using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// The finish window: one row per seat (the recorded finishers in finishing order, then the seats still
/// in play, then the seats that left or were put out), the two prizes, the local player's row
/// highlighted. Opening it decides the local result and starts the match record.
/// </summary>
public sealed class GameFinishWindowController : Behaviour
{
    public Control? Window;
    public Control?[] AvatarsMain = new Control?[4];
    public Image?[] AvatarsImage = new Image?[4];
    public Label?[] Names = new Label?[4];
    public Control?[] Backgrounds = new Control?[4];
    public Control?[] PrizeMainObjects = new Control?[2];
    public Label?[] prizeText = new Label?[2];
    /// <summary>Each row's place number (a label, or a control holding one).</summary>
    public Control?[] placeIndicators = new Control?[4];
    /// <summary>Each row's note under the name ("Left" for a seat out of play); optional.</summary>
    public Label?[] statusTexts = new Label?[4];
    public Button? leaveButton;
    /// <summary>What the local player won or lost, in words and coins; optional.</summary>
    public Label? outcomeText;
    /// <summary>Back to the same table (or the same match against the computer); optional, shown where it applies.</summary>
    public Button? playAgainButton;
    /// <summary>Shown for a seat without a picture of its own.</summary>
    public Picture? defaultAvatar;
    public GameGUIController? GUIController;

    public int WinM;
    public string status = "";
    /// <summary>The rows as shown, for the record and for tests: the seat of each shown row.</summary>
    public List<PlayerObject> Rows { get; } = new();
    public bool Shown { get; private set; }

    protected internal override void Awake()
    {
        foreach (var row in AvatarsMain) if (row != null) row.Active = false;
        leaveButton?.AddListener(() => GUIController?.LeaveGame(true));
        playAgainButton?.AddListener(() =>
        {
            if (GUIController == null) return;
            Rooms.PlayAgain.Request(Host);
            GUIController.LeaveGame(true);
        });
    }

    /// <summary>The results line: the coins won (and the entry they came for), the entry lost, or the place in a free match.</summary>
    public static string Outcome(int place, long fee, long prize, bool paid)
    {
        if (paid)
        {
            if (prize > 0 && place == 1) return "You won " + Money.Text(prize) + " (entry " + Money.Text(fee) + ")";
            if (prize > 0) return Ordinal(place) + " place: you get " + Money.Text(prize) + " (entry " + Money.Text(fee) + ")";
            return "You lost your entry of " + Money.Text(fee);
        }
        return place switch
        {
            1 => "You won!",
            > 1 => "You finished " + Ordinal(place),
            _ => "You did not finish",
        };
    }

    private static string Ordinal(int n) => n + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
        => showWindow(playersFinished, otherPlayers, new List<PlayerObject>(), firstPlacePrize, secondPlacePrize);

    /// <param name="outPlayers">Seats that left or were put out by skips: listed last, not ranked.</param>
    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, List<PlayerObject> outPlayers,
        int firstPlacePrize, int secondPlacePrize)
    {
        var game = Host.Game;
        var myId = GUIController?.myId ?? "";
        Shown = true;
        Rows.Clear();
        // A match without a prize (offline, pass-and-play) shows no coin box at all.
        SetActive(PrizeMainObjects[0], firstPlacePrize > 0);
        SetActive(PrizeMainObjects[1], secondPlacePrize > 0);
        if (prizeText[0] != null) prizeText[0]!.Text = Money.Text(firstPlacePrize);
        if (prizeText[1] != null) prizeText[1]!.Text = Money.Text(secondPlacePrize);
        if (Window != null) Window.Active = true;

        var r = 0;
        foreach (var p in playersFinished)
        {
            if (r >= AvatarsMain.Length) break;
            ShowRow(r, p, myId, ranked: true, note: "");
            r++;
        }
        foreach (var p in otherPlayers)
        {
            if (r >= AvatarsMain.Length) break;
            if (r == 1) SetActive(PrizeMainObjects[1], false);
            ShowRow(r, p, myId, ranked: otherPlayers.Count < 2, note: "");
            r++;
        }
        foreach (var p in outPlayers)
        {
            if (r >= AvatarsMain.Length) break;
            if (r == 1) SetActive(PrizeMainObjects[1], false);
            ShowRow(r, p, myId, ranked: false, note: "Left");
            r++;
        }

        // The place the window shows for the local player: its row's number when the row is ranked.
        var myRow = Rows.FindIndex(p => p.id == myId);
        var myPlace = myRow >= 0 && placeIndicators[myRow] is { Active: true } ? myRow + 1 : 0;
        var paid = firstPlacePrize > 0;
        var myPrize = myPlace == 1 ? firstPlacePrize : myPlace == 2 && PrizeMainObjects[1] is { Active: true } ? secondPlacePrize : 0;
        if (outcomeText != null) outcomeText.Text = Outcome(myPlace, GUIController?.Session?.Setup.Stake ?? game.payoutCoins, myPrize, paid);
        var again = Rooms.PlayAgain.Offered(Host);
        SetActive(playAgainButton, again);
        if (leaveButton != null && playAgainButton != null)
            leaveButton.Position = new System.Numerics.Vector2(again ? playAgainButton.Position.X - leaveButton.Size.X - 20 : (leaveButton.Parent!.Size.X - leaveButton.Size.X) / 2, leaveButton.Position.Y);
        FitCardToRows(r);

        // Only a recorded first finish with the local player's id is a win; names may repeat, ids do not.
        if (playersFinished.Count > 0 && playersFinished[0].id == myId)
        {
            status = "win";
            WinM = Host.Preferences.GetInt("WINAMT", 0);
        }
        else
        {
            status = "loss";
            WinM = 0;
        }

        if (!game.Historycalled && GUIController != null)
        {
            if (GUIController.WonApicalled) GUIController.History(status, WinM);
            else GUIController.HistoryRepeat(status, WinM);
        }
    }

    /// <summary>
    /// Pulls the leave button up under the last shown row and shrinks the card around it, kept centred
    /// in the window, so a two-seat result is not a half-empty card.
    /// </summary>
    private void FitCardToRows(int shown)
    {
        if (shown <= 0 || shown > AvatarsMain.Length || leaveButton?.Parent is not { } card || Window == null) return;
        if (AvatarsMain[shown - 1] is not { } last || last.Parent != card) return;
        _fullCardHeight ??= card.Size.Y;
        _fullLeaveY ??= leaveButton.Position.Y;
        RaiseRowsWithoutPrizes(card);
        var rowsBottom = last.Position.Y + last.Size.Y;
        var gapAbove = _fullLeaveY.Value - BottomOfRows(card);
        var leaveY = Math.Min(_fullLeaveY.Value, rowsBottom + gapAbove);
        var height = _fullCardHeight.Value - (_fullLeaveY.Value - leaveY);
        leaveButton.Position = new System.Numerics.Vector2(leaveButton.Position.X, leaveY);
        if (playAgainButton != null) playAgainButton.Position = new System.Numerics.Vector2(playAgainButton.Position.X, leaveY);
        if (outcomeText != null) outcomeText.Position = new System.Numerics.Vector2(outcomeText.Position.X, leaveY - outcomeText.Size.Y - 10);
        card.Size = new System.Numerics.Vector2(card.Size.X, height);
        card.Position = new System.Numerics.Vector2(card.Position.X, (Window.Size.Y - height) / 2f);
    }

    /// <summary>Without a prize box the rows move up into its place, so no empty band sits under the title.</summary>
    private void RaiseRowsWithoutPrizes(Control card)
    {
        _rowY ??= AvatarsMain.Select(r => r?.Position.Y ?? 0).ToArray();
        var anyPrize = PrizeMainObjects.Any(p => p is { Active: true } && p.Parent == card);
        var prizeTop = PrizeMainObjects.FirstOrDefault(p => p?.Parent == card)?.Position.Y;
        var lift = anyPrize || prizeTop == null ? 0 : _rowY[0] - prizeTop.Value;
        for (var i = 0; i < AvatarsMain.Length; i++)
            if (AvatarsMain[i] is { } row && row.Parent == card)
                row.Position = new System.Numerics.Vector2(row.Position.X, _rowY[i] - lift);
    }

    private float[]? _rowY;

    /// <summary>The bottom of the last row as built (before any row was moved).</summary>
    private float BottomOfRows(Control card)
    {
        var bottom = 0f;
        for (var i = 0; i < AvatarsMain.Length; i++)
            if (AvatarsMain[i] is { } row && row.Parent == card) bottom = Math.Max(bottom, _rowY![i] + row.Size.Y);
        return bottom;
    }

    private float? _fullCardHeight, _fullLeaveY;
    private readonly float?[] _nameY = new float?[4];

    private void ShowRow(int r, PlayerObject p, string myId, bool ranked, string note)
    {
        Rows.Add(p);
        SetActive(AvatarsMain[r], true);
        if (AvatarsImage[r] is { } img) img.Picture = p.avatar ?? defaultAvatar;
        if (Names[r] is { } name)
        {
            name.Text = p.name;
            // Without a note under it the name sits in the middle of its row, beside the picture.
            _nameY[r] ??= name.Position.Y;
            var rowHeight = name.Parent?.Size.Y ?? 0;
            var y = note.Length == 0 && rowHeight > 0 ? (rowHeight - name.Size.Y) / 2 : _nameY[r]!.Value;
            name.Position = new System.Numerics.Vector2(name.Position.X, y);
        }
        SetActive(Backgrounds[r], p.id == myId);
        if (placeIndicators[r] is { } place)
        {
            place.Active = ranked;
            var label = place as Label ?? FirstLabel(place);
            if (label != null) label.Text = (r + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (statusTexts[r] is { } s) s.Text = note;
    }

    private static Label? FirstLabel(Control c)
    {
        foreach (var d in c.Descendants()) if (d is Label l) return l;
        return null;
    }

    private static void SetActive(Control? c, bool on) { if (c != null) c.Active = on; }
}

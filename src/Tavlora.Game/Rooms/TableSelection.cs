/*
 * Turns the stake a player picks into a started table. Showlist offers one TableData row per stake
 * and GameConfigrationController steps through the same StaticStrings.bidValues; both hand the
 * chosen fee to TableStart.Begin. Begin checks the wallet and then the connection, records stake
 * and prize, and goes on to private room creation or the random search. The classes share state
 * through Host.Game, so type, and Subtype for private tables, must be set before prizes are worked
 * out or a table is begun.
 */
using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Rooms;

/// <summary>The one start of every table path: the wallet check first, the stake written only after it.</summary>
public static class TableStart
{
    public const string NotEnoughCoinsText = "Not enough coins for this table.";
    public const string NotEnoughCoinsName = "NotEnoughCoins";

    /// <summary>The prize shown for a table, the same figure the match and the server use.</summary>
    public static long PrizeOf(AppHost host, int fee, int seats) => Prize.For(fee, host.Preferences.GetFloat("Comm", 0f), seats).First;

    /// <summary>A control by name, shown or hidden.</summary>
    public static Control? FindHidden(AppHost host, string name) =>
        host.Scenes.Roots.Where(r => !r.IsDestroyed).SelectMany(r => r.Descendants().Prepend(r)).FirstOrDefault(c => c.Name == name && !c.IsDestroyed);

    /// <summary>
    /// A private table takes its size from Subtype, where anything but PrivateFourPlayer counts as
    /// 2, the same rule CreatePrivateRoom uses for requiredPlayers.
    /// </summary>
    public static int SeatsOf(GameManager game) => game.type == MyGameType.Private
        ? (game.Subtype == MyGameSubType.PrivateFourPlayer ? 4 : 2)
        : PlayFabManager.SeatsOf(game.type);

    /// <summary>Starts the table of the current type at <paramref name="fee"/>; false when the wallet is short.</summary>
    public static bool Begin(AppHost host, int fee)
    {
        var game = host.Game;
        // A wallet exactly equal to the fee passes: 100 coins can enter a 100 table, 99 cannot. A
        // negative fee is refused on the same path.
        if (fee < 0 || game.TotalCoins < fee)
        {
            if (FindHidden(host, NotEnoughCoinsName) is { } dialog) { dialog.Active = true; dialog.SetAsLastSibling(); }
            host.Log.Info("not enough coins for a table of " + fee.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var manager = PlayFabManager.Ensure(host);
        // Checked before anything is written, so a refusal here leaves payoutCoins and the saved
        // prize of the previous table as they were.
        if (!host.RoomService.IsConnected)
        {
            Account.ConnectionLostController.Show(host, manager.GoOnline);
            return false;
        }
        game.payoutCoins = fee;
        var prefs = host.Preferences;
        prefs.SetInt("EN", fee);
        // The prize is a long but the preference holds an int. Capping first keeps the cast from
        // wrapping: a prize of 3,000,000,000 is stored as 2,147,483,647.
        prefs.SetInt("WINAMT", (int)Math.Min(int.MaxValue, PrizeOf(host, fee, SeatsOf(game))));
        prefs.Save();
        var room = ControlAvatars.OnScreen(host);
        if (game.type == MyGameType.Private)
        {
            // JoinedByID is true after JoinPrivateRoom; creating a room then would replace the
            // join with a new search, so only the creator's path calls CreatePrivateRoom.
            if (game.JoinedByID) Debug.Log("Joined by id!");
            else
            {
                Debug.Log("Joined and created");
                // Needs payoutCoins already set, because the room's stake property is read from
                // it.
                manager.CreatePrivateRoom();
            }
            room?.MatchPlayer();
            return true;
        }
        FacebookManager.Ensure(host).startRandomGame();
        room?.startTimer();
        return true;
    }
}

/// <summary>One row of the table list: its fee and prize, and its play control.</summary>
public sealed class TableData : Behaviour
{
    public Label? EnrtyText, Wintext, Heading, PlayText;
    public int Entry, Win;

    public void SetData(int enrty, long win, int head)
    {
        Entry = enrty;
        // Only the field is capped to int range; the label below prints the full long value.
        Win = (int)Math.Min(int.MaxValue, win);
        if (EnrtyText != null) EnrtyText.Text = "Entry " + Money.Text(enrty);
        if (Wintext != null) Wintext.Text = "Win " + Money.Text(win);
        if (PlayText != null) PlayText.Text = "Play " + Money.Text(enrty);
        if (Heading != null) Heading.Text = head == 1 ? "1 vs 1" : "1 vs 3";
    }

    public void StartGame()
    {
        // An earlier join by code leaves this flag true, and Begin would then skip creating the
        // room.
        if (Host.Game.type == MyGameType.Private) Host.Game.JoinedByID = false;
        TableStart.Begin(Host, Entry);
    }
}

/// <summary>The table list: one row per stake for the chosen table type, and the variant choice.</summary>
public sealed class Showlist : Behaviour
{
    public Label? Title;
    public Control? JoinOption, PLayer2, PLayer4;
    public Button? JoinButton;
    public readonly List<TableData> Rows = new();
    /// <summary>1 = two-seat rows, 2 = four-seat rows.</summary>
    public int head = 1;

    public event Action? Shown;

    /// <summary>Shows the list for the current table type.</summary>
    public void Show()
    {
        var game = Host.Game;
        control.Active = true;
        control.SetAsLastSibling();
        // Raised before the type is read and the rows are filled, so a handler still sees the rows
        // of the previous showing.
        Shown?.Invoke();
        switch (game.type)
        {
            case MyGameType.TwoPlayer: Set("Two Players", 1, false); break;
            case MyGameType.FourPlayer: Set("Four Players", 2, false); break;
            default:
                if (Title != null) Title.Text = "Private Room";
                if (JoinOption != null) JoinOption.Active = true;
                // Either call ends in PrivateSize, which rebuilds the rows itself; hence the
                // return that skips the Rebuild below.
                if (game.Subtype == MyGameSubType.PrivateFourPlayer) Private4Player(); else Private2Player();
                return;
        }
        Rebuild();
    }

    private void Set(string title, int h, bool join)
    {
        if (Title != null) Title.Text = title;
        head = h;
        if (JoinOption != null) JoinOption.Active = join;
        if (PLayer2 != null) PLayer2.Active = false;
        if (PLayer4 != null) PLayer4.Active = false;
    }

    public void Private2Player() => PrivateSize(MyGameSubType.PrivateTwoPlayer, 1);

    public void Private4Player() => PrivateSize(MyGameSubType.PrivateFourPlayer, 2);

    private void PrivateSize(MyGameSubType subtype, int rows)
    {
        // Stored in the game as well as in head, so that Begin later computes the prize for the
        // same seat count the rows display.
        Host.Game.Subtype = subtype;
        head = rows;
        if (PLayer2 != null) PLayer2.Active = rows == 1;
        if (PLayer4 != null) PLayer4.Active = rows == 2;
        Rebuild();
    }

    /// <summary>Rows in stake order; a stake list longer than the rows shows its first stakes.</summary>
    public void Rebuild()
    {
        var stakes = StaticStrings.bidValues;
        var seats = head == 1 ? 2 : 4;
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            // Rows are reused, never created here. With 3 stakes and 5 rows, rows 0 to 2 are
            // filled and rows 3 and 4 are hidden.
            row.control.Active = i < stakes.Length;
            if (i < stakes.Length) row.SetData(stakes[i], TableStart.PrizeOf(Host, stakes[i], seats), head);
        }
    }

    /// <summary>
    /// No rebuild is needed, since the prize depends on fee, commission and seats, not on the
    /// variant.
    /// </summary>
    public void ChangeGameMode(MyGameMode mode) => Host.Game.mode = mode;
}

/// <summary>The stake stepper of the game configuration sheet.</summary>
public sealed class GameConfigrationController : Behaviour
{
    public Label? TitleText, PlaybtnText, bidText;
    public Button? MinusButton, PlusButton;
    public int currentBidIndex;

    public void Show()
    {
        control.Active = true;
        control.SetAsLastSibling();
        currentBidIndex = 0;
        var type = Host.Game.type;
        if (TitleText != null) TitleText.Text = type switch { MyGameType.Private => "Private Room", MyGameType.FourPlayer => "Four Players", _ => "Two Players" };
        UpdateBid(true);
    }

    public void UpdateBid(bool changeBidInGM)
    {
        var stakes = StaticStrings.bidValues;
        var labels = StaticStrings.bidValuesStrings;
        if (stakes.Length == 0) return;
        // Pulls a stale index back into the list: index 6 with 4 stakes becomes 3.
        currentBidIndex = Math.Clamp(currentBidIndex, 0, stakes.Length - 1);
        // The label list may be shorter than the stake list; a stake without a label shows its
        // plain number.
        var label = currentBidIndex < labels.Length ? labels[currentBidIndex] : stakes[currentBidIndex].ToString(CultureInfo.InvariantCulture);
        if (bidText != null) bidText.Text = label;
        // The button that starts a paid table says what it costs.
        if (PlaybtnText != null)
            PlaybtnText.Text = (Host.Game.type == MyGameType.Private ? "Create Room " : "Play ") + Money.Text(stakes[currentBidIndex]);
        Debug.Log(stakes[currentBidIndex].ToString(CultureInfo.InvariantCulture) + " current bid");
        // The stake is only written by the start, after the wallet check.
        if (changeBidInGM) Host.Game.payoutCoins = stakes[currentBidIndex];
        // With 5 stakes, minus is off at index 0 and plus at index 4; with a single stake both are
        // off.
        if (MinusButton != null) MinusButton.Interactable = currentBidIndex > 0;
        if (PlusButton != null) PlusButton.Interactable = currentBidIndex < stakes.Length - 1;
    }

    public void IncreaseBid()
    {
        // Also covers an empty list, where the limit is -1 and index 0 already reaches it.
        if (currentBidIndex >= StaticStrings.bidValues.Length - 1) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    public void startGame()
    {
        if (Host.Game.type == MyGameType.Private) Host.Game.JoinedByID = false;
        var stakes = StaticStrings.bidValues;
        if (stakes.Length == 0) return;
        // Clamped again because the stakes are read afresh here and may be fewer than at the last
        // UpdateBid. The result can be ignored, as Begin handles a refusal itself.
        TableStart.Begin(Host, stakes[Math.Clamp(currentBidIndex, 0, stakes.Length - 1)]);
    }

    public void HideThisScreen() => control.Active = false;
}

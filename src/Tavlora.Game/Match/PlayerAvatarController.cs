using System.Numerics;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// A seat's avatar panel on the match screen: name, picture, the three skip marks (drawn as lives left), the
/// left-room mark, the crown of the first finisher and the finishing-position badge.
/// </summary>
public sealed class PlayerAvatarController : Behaviour
{
    public static readonly Rgba SkipGreen = new(0, 255, 0);
    public static readonly Rgba SkipRed = new(255, 0, 0);

    public Label? Name;
    public Image? Avatar;
    public Control? Timer;
    public Control? leftRoomObject;
    public Control? MainObject;
    public Control? Crown;
    public Image? Position;
    /// <summary>Entry p - 1 is the badge of position p.</summary>
    public Picture?[] PositionSprites = new Picture?[4];
    /// <summary>The three skip marks are its children 0, 1 and 2.</summary>
    public Control? Skips;
    public GameGUIController? GUIController;
    public string PlayerLeftRoomAudio = "left";
    /// <summary>The marks' pictures, where the layout gives them: a life still left (a whole heart) and one
    /// spent on a skip (an empty heart), so the row reads as lives left.</summary>
    public Picture? LifeLeft, LifeSpent;

    /// <summary>False once the seat's finish is recorded.</summary>
    public bool Active = true;
    public bool finished;
    public int skipsCOunt;
    /// <summary>The seat left the room or was put out by skips: no longer in play and not ranked.</summary>
    public bool leftGame;
    /// <summary>Index in the match's seats of the seat this panel shows; -1 while unused.</summary>
    public int seatIndex = -1;

    private bool LocalMatch => GUIController?.IsLocalMatch ?? Host.Game.isLocalMultiplayer;

    protected internal override void Start()
    {
        var game = Host.Game;
        skipsCOunt = 0;
        if (Skips != null)
        {
            Skips.Active = true;
            ColourSkips(0);
            if (LocalMatch) Skips.Active = false;
        }
    }

    /// <summary>A run-out of this seat's clock on this client.</summary>
    public void CountSkips(bool mySkip)
    {
        var game = Host.Game;
        // No skips are counted when every seat plays on this machine.
        if (LocalMatch) return;
        if (Skips != null) Skips.Active = true;
        skipsCOunt++;
        game.CountedSkip = true;
        Debug.Log("skips of seat " + seatIndex + ": " + skipsCOunt);
        ColourSkips(skipsCOunt);
        if (!PutOut()) return;
        if (mySkip)
        {
            finished = false;
            Debug.Log("lostgame by skip");
            PlayerLeftRoom(false);
        }
        else
        {
            game.WonBySkip = true;
            Debug.Log("won by skip");
            PlayerLeftRoom(true);
        }
    }

    /// <summary>Shows a skip count that another client sent (the count is already written).</summary>
    public void ShowSkips(bool mySkip)
    {
        var game = Host.Game;
        if (game.isLocalPLay || game.isPlayingWithComputer) return;
        if (Skips != null) Skips.Active = true;
        game.CountedSkip = true;
        ColourSkips(skipsCOunt);
        if (!PutOut()) return;
        if (mySkip)
        {
            finished = false;
            GUIController?.LostGame();
        }
        else
        {
            game.WonBySkip = true;
            GUIController?.WonGame();
        }
    }

    /// <summary>Hands the count to the match's rules, which decide whether it puts the seat out. A panel
    /// with no match behind it (a seat not placed yet) goes by the count alone.</summary>
    private bool PutOut() =>
        GUIController is { Match: not null } gui && seatIndex >= 0
            ? gui.SkipsCounted(seatIndex, skipsCOunt)
            : skipsCOunt == Tavlora.Rules.MatchState.SkipLimit;

    /// <summary>The player left or was put out.</summary>
    public void PlayerLeftRoom(bool won)
    {
        if (!finished)
        {
            Host.Audio.Play(PlayerLeftRoomAudio);
            Debug.Log("Left the room");
            if (MainObject != null) MainObject.Scale = new Vector2(0.8f, 0.8f);
            if (leftRoomObject != null) leftRoomObject.Active = true;
        }
        GUIController?.SeatLeftPlay(this, won);
    }

    public void setPositionSprite(int position)
    {
        if (Position == null) return;
        Position.Active = true;
        if (position >= 1 && position <= PositionSprites.Length) Position.Picture = PositionSprites[position - 1];
    }

    public void Hide()
    {
        if (Skips != null) Skips.Active = false;
    }


    /// <summary>Colours the marks by a count: each of the first <paramref name="count"/> marks red, the rest green.</summary>
    private void ColourSkips(int count)
    {
        if (Skips == null || count > 3) return;
        for (var i = 0; i < 3; i++)
        {
            if (Skips.GetChild(i) is not { } mark) continue;
            mark.Active = true;
            var colour = i < count ? SkipRed : SkipGreen;
            switch (mark)
            {
                case Image img:
                    img.Color = colour;
                    if ((i < count ? LifeSpent : LifeLeft) is { } picture) img.Picture = picture;
                    break;
                case Panel p: p.Color = colour; break;
            }
        }
    }
}

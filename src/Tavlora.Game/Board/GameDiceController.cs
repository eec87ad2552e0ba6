using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Board;

/// <summary>
/// A seat's dice: makes the throw for each kind of thrower, has the turn engine play it in the rules as the
/// roll starts, rolls it, shows the face and, when the roll ends, has the engine play on from the rules' throw. The local player's throws are the rules' <see cref="ShapedDice"/>: a six comes after
/// a short run without one, and two sixes in a row are never shown; every other throw is plain. At a table
/// the server runs, every seat's throw is the server's plain one: the dice asks for it and rolls what comes.
/// </summary>
public sealed class GameDiceController : Behaviour
{
    public const string RollClip = "RollDiceAnimation";

    /// <summary>The throw this dice stands for: the rules' throw while its seat plays the one this dice rolled,
    /// else the face its last roll showed (a roll the rules did not take: not its seat's throw, or no throw was
    /// awaited, as when a dice is rolled again before the throw was moved).</summary>
    public int steps => _ruled && controller?.ThrowOf(this) is { } thrown ? thrown : _face;
    /// <summary>The face the roll under way (or the last one) lands on: the drawing's own state.</summary>
    private int _face;
    /// <summary>The rules play the throw of the roll under way (or the last one).</summary>
    private bool _ruled;
    public bool isMyDice;
    public int player = 1;
    /// <summary>The local player's dice state; the three members below read and set it.</summary>
    public ShapedDice Shaped { get; private set; } = new(0, 0, 0);

    /// <summary>Throws since the last six.</summary>
    public int diceIndex
    {
        get => Shaped.ThrowsSinceSix;
        set => Shaped = new ShapedDice(value, Shaped.NextSixAt, Shaped.SixesShown);
    }

    /// <summary>The count of throws without a six at which a six is forced.</summary>
    public int nextSixAppearnce
    {
        get => Shaped.NextSixAt;
        set => Shaped = new ShapedDice(Shaped.ThrowsSinceSix, value, Shaped.SixesShown);
    }

    /// <summary>Sixes shown in a row.</summary>
    public int aa
    {
        get => Shaped.SixesShown;
        set => Shaped = new ShapedDice(Shaped.ThrowsSinceSix, Shaped.NextSixAt, value);
    }
    public Picture?[] diceValueSprites = new Picture?[6];
    public Image? diceValueObject;
    public Animator? diceAnim;
    public Control? arrowObject;
    public Control? notInteractable;
    public Control? button;
    public Control? LudoController;
    public LudoGameController? controller;
    public string diceSound = "dice";

    private GameManager GM => Host.Game;
    /// <summary>The match is pass-and-play (the play mode of the engine's session).</summary>
    private bool PassAndPlay => (controller?.Mode ?? GM.playMode) == Tavlora.Game.Session.PlayMode.PassAndPlay;
    private IRandom Random => Host.Random;

    protected internal override void Awake()
    {
        button ??= control;
        controller ??= LudoController?.GetBehaviour<LudoGameController>()
                       ?? Host.Scenes.Find("GameSpecific")?.GetBehaviour<LudoGameController>();
        if (button is Button b) b.AddListener(OnTap);
        SetTappable(false);
        Shaped = new ShapedDice(Random);
    }

    /// <summary>A tap on the dice: the local player's shaped throw, or a pass-and-play seat's throw.</summary>
    private void OnTap()
    {
        if (PassAndPlay && !isMyDice) RollDiceLocal();
        else RollDice();
    }

    private void SetTappable(bool on)
    {
        if (button != null) button.Interactable = on;
    }

    public bool Tappable => button?.Interactable == true;

    /// <summary>The local player's throw.</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        if (controller is { ServerRuns: true } server)
        {
            // At a table the server runs the throw is the server's: ask for it, and roll when it comes.
            if (!server.AskThrow()) return;
            server.nextShotPossible = false;
            server.PauseTimers();
            SetTappable(false);
            arrowObject?.SetActive(false);
            return;
        }
        var value = Shaped.Throw(Random);
        if (controller != null) controller.nextShotPossible = false;
        controller?.PauseTimers();
        SetTappable(false);
        arrowObject?.SetActive(false);
        RollDiceStart(value);
        controller?.SendDiceRoll(value);
    }

    /// <summary>A pass-and-play throw: not shaped, not announced.</summary>
    public void RollDiceLocal()
    {
        var gm = GM;
        if (!PassAndPlay) return;
        gm.MadeLocalMove = false;
        var value = Dice.Plain(Random);
        if (controller != null) controller.nextShotPossible = false;
        controller?.PauseTimers();
        RollDiceStart(value);
    }

    /// <summary>A bot's throw of a chosen value: not shaped, not announced.</summary>
    public void RollDiceBot(int value)
    {
        if (controller != null) controller.nextShotPossible = false;
        controller?.PauseTimers();
        RollDiceStart(value);
        // Online the master throws for the bots; every other client shows the throw from its event. At a table
        // the server runs, the server throws for them and no client sends a throw.
        if (controller is { InRoomMatch: true, ServerRuns: false } c && Host.RoomService.IsMasterClient) c.SendDiceRoll(value);
    }

    /// <summary>A roll clip is playing; its value is handed on when it ends.</summary>
    public bool Rolling { get; private set; }

    /// <summary>Shows a throw of the value; resolved when the roll clip ends.</summary>
    public void RollDiceStart(int value)
    {
        Host.Audio.Play(diceSound);
        _face = value;
        _ruled = controller?.RollStarted(this, value) ?? false;
        diceValueObject?.SetActive(false);
        if (diceAnim == null)
        {
            SetDiceValue();
            return;
        }
        Rolling = true;
        diceAnim.SetActive(true);
        diceAnim.Play(RollClip);
    }

    /// <summary>The roll ended: show the face and hand the value on.</summary>
    public void SetDiceValue()
    {
        Rolling = false;
        if (_face < 1 || _face > 6)
        {
            Host.Log.Error($"dice of seat {player} cannot show {_face}");
            return;
        }
        if (diceValueObject != null)
        {
            diceValueObject.Picture = diceValueSprites[_face - 1];
            diceValueObject.SetActive(true);
        }
        diceAnim?.SetActive(false);
        controller?.RestartTimer();
        SetTappable(false);
        // One call at most: the local player's dice, or the dice of a bot to move. A roll that ends after its
        // seat's turn has passed belongs to no one and is not played for the seat now to move.
        var current = GM.currentPlayer;
        if (current == null || controller?.ViewOf(current)?.dice != this) { Debug.Log($"roll of seat {player} ended after its turn"); return; }
        if (isMyDice || current.isBot) controller?.HighlightPawnsToMove(player, steps);
    }

    /// <summary>The player to move may throw.</summary>
    public void EnableShot()
    {
        var gm = GM;
        if (gm.currentPlayer?.isBot != true)
        {
            if (Host.Preferences.GetInt(StaticStrings.VibrationsKey, 0) == 0) Host.Vibration.Vibrate();
            Host.Audio.Play("turn");
            notInteractable?.SetActive(false);
            SetTappable(true);
            arrowObject?.SetActive(true);
            return;
        }
        gm.miniGame?.BotTurn(false);
        if (PassAndPlay)
        {
            // At a pass-and-play table this seat is a person too: point them at their dice.
            SetTappable(true);
            arrowObject?.SetActive(true);
            gm.MadeLocalMove = false;
        }
        notInteractable?.SetActive(false);
    }

    public void DisableShot()
    {
        notInteractable?.SetActive(true);
        SetTappable(false);
        if (PassAndPlay) GM.MadeLocalMove = false;
        arrowObject?.SetActive(false);
    }

    /// <summary>Not this seat's turn.</summary>
    public void EnableDiceShadow()
    {
        arrowObject?.SetActive(false);
        notInteractable?.SetActive(true);
        SetTappable(false);
    }

    /// <summary>This seat's turn begins.</summary>
    public void DisableDiceShadow()
    {
        notInteractable?.SetActive(false);
        if (PassAndPlay)
        {
            SetTappable(true);
            arrowObject?.SetActive(true);
            GM.MadeLocalMove = false;
        }
    }
}

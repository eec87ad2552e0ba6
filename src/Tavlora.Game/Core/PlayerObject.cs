/*
 * Keeps the state of one seat in a match: its identity, the controls that draw it and its
 * progress, with the constructor settling only the identity and two flags.
 */
using Tavlora.Game.Board;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isActive = true;
        // Worked out once from the id passed in; assigning the id field later leaves this flag as
        // it was.
        isBot = Tavlora.Rules.SeatId.IsBot(id);
    }

    public GameDiceController? dice;
    /// <summary>
    /// Four slots that start as null, so code walking them has to expect gaps.
    /// </summary>
    public LudoPawnController?[] pawns = new LudoPawnController?[4];
    public Control? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Picture? avatar;
    public string id;
    public Control? timer;
    public bool isActive;
    public Control? AvatarObject;
    public Control? ChatBubble;
    public Control? ChatBubbleText;
    public Control? ChatbubbleImage;
    public MyPlayerData? data;
    public bool isBot;
    public int finishedPawns;

    public override string ToString() => $"{name} ({id})";
}

/*
 * Names the choices a match is set up with, and the board and match events. The event members take
 * their numbers from the protocol's EventCodes, so a cast between enum and code needs no table,
 * and a number is changed there, not here.
 */
using Tavlora.Protocol;

namespace Tavlora.Game.Core;

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }

public enum MyGameSubType { PrivateTwoPlayer = 0, PrivateFourPlayer = 1 }

public enum MyGameMode { Classic = 0, Master = 1, Quick = 2 }

/// <summary>Board events of the turn engine.</summary>
public enum EnumGame { DiceRoll = EventCodes.DiceRoll, PawnMove = EventCodes.PawnMove, PawnRemove = EventCodes.PawnRemove }

/// <summary>Match events between the devices of a room.</summary>
public enum EnumNetwork
{
    BeginPrivateGame = EventCodes.BeginPrivateGame,
    NextPlayerTurn = EventCodes.NextPlayerTurn,
    StartWithBots = EventCodes.StartWithBots,
    StartGame = EventCodes.StartGame,
    SendChatMessage = EventCodes.SendChatMessage,
    SendChatEmojiMessage = EventCodes.SendChatEmojiMessage,
    AddFriend = EventCodes.AddFriend,
    FinishedGame = EventCodes.FinishedGame,
    ReadyToPlay = EventCodes.ReadyToPlay,
}

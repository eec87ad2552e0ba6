namespace Tavlora.Game.Core;

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }

public enum MyGameSubType { PrivateTwoPlayer = 0, PrivateFourPlayer = 1 }

public enum MyGameMode { Classic = 0, Master = 1, Quick = 2 }

/// <summary>Board events of the turn engine.</summary>
public enum EnumGame { DiceRoll = 50, PawnMove = 51, PawnRemove = 52 }

/// <summary>Match events between the devices of a room.</summary>
public enum EnumNetwork
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
}

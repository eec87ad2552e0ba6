namespace Tavlora.RoomService.Logic;

/// <summary>Which request a failure notice answers.</summary>
public enum FailedOp : byte { Create = 1, Join = 2, JoinRandom = 3, JoinOrCreate = 4 }

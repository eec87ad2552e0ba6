/*
 * Says whether a remote call is also kept for later arrivals.
 */
namespace Tavlora.RoomService.Logic;

public enum RpcTargets { Others = 0, OthersBuffered = 1 }

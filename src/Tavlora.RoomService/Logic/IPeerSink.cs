namespace Tavlora.RoomService.Logic;

/// <summary>
/// Where the room logic sends one connection's notices. Calls come in the order the client must see
/// them, sometimes under the logic's locks: an implementation only queues, never blocks or calls back.
/// Objects handed over are shared between receivers and must not be changed.
/// </summary>
public interface IPeerSink
{
    void Master(int countOfPlayers);
    void LobbyJoined(WireRoom[] rooms);
    void LobbyLeft();
    void RoomList(WireRoom[] changed);
    void Created();
    void Joined(WireJoined joined);
    void Failed(FailedOp op, short code, string message);
    void Left();
    void Entered(WirePlayer player);
    void PlayerLeft(int actor);
    void MasterSwitched(int actor);
    void Props(Dictionary<string, WireValue> changed);
    void Flags(bool open, bool visible);
    void Nick(int actor, string nick);
    void Event(byte code, WireValue content, int sender);
    void Rpc(string method, WireValue[] args, int sender);
    void Count(int countOfPlayers);
    void Error(string operation, short code, string message);
}

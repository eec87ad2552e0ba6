using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Client;

/// <summary>The requests a client sends, in order; answers come back as notices on the host's frame thread.</summary>
internal interface IRoomTransport
{
    void Hello(string appId, string gameVersion, string nick);
    void SetNick(string nick);
    void JoinLobby();
    void LeaveLobby();
    void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers);
    void Create(string? name, WireRoomOptions options);
    void JoinOrCreate(Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions options);
    void Join(string name);
    void Leave();
    void SetOpen(bool open);
    void SetVisible(bool visible);
    void SetProps(Dictionary<string, WireValue> props);
    void Raise(byte code, WireValue content);
    void Rpc(string method, RpcTargets target, WireValue[] args);
    void Count();
}

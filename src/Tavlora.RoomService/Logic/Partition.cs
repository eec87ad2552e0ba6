namespace Tavlora.RoomService.Logic;

/// <summary>The rooms, lobby and players of one application id and game version. Guarded by its own lock.</summary>
internal sealed class Partition
{
    public Partition(string appId, string gameVersion)
    {
        AppId = appId;
        GameVersion = gameVersion;
    }

    public string AppId { get; }
    public string GameVersion { get; }
    public object Gate { get; } = new();
    public Dictionary<string, Room> Rooms { get; } = new(StringComparer.Ordinal);
    /// <summary>Rooms a random join may pick, in the order they became joinable.</summary>
    public LinkedList<Room> Joinable { get; } = new();
    public HashSet<RoomPeer> Lobby { get; } = new();
    public int PeerCount;
    /// <summary>Taken out of the server's table once its last player left; a newcomer makes a new one.</summary>
    public bool Removed;
    public long NextRoomSeq;
}

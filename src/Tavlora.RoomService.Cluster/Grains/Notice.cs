using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Grains;

public enum NoticeKind : byte
{
    Master, LobbyJoined, LobbyLeft, RoomList, Created, Joined, Failed, Left, Entered, PlayerLeft, MasterSwitched,
    Props, Flags, Nick, Event, Rpc, Count, Error,
}

/// <summary>
/// One call of <see cref="IPeerSink"/> written down, so that a grain's notices can travel to the node that
/// holds the receiver's connection and be played into its sink there. A count of players of -1 means "the
/// node fills in the count it knows" (a room grain does not count the players of its application).
/// </summary>
[GenerateSerializer, Immutable]
public sealed class Notice
{
    [Id(0)] public NoticeKind Kind { get; init; }
    [Id(1)] public int A { get; init; }
    [Id(2)] public int B { get; init; }
    [Id(3)] public string? Text { get; init; }
    [Id(4)] public WireValue? Value { get; init; }
    [Id(5)] public WireValue[]? Values { get; init; }
    [Id(6)] public WireRoom[]? Rooms { get; init; }
    [Id(7)] public WireJoined? Joined { get; init; }
    [Id(8)] public WirePlayer? Player { get; init; }
    [Id(9)] public Dictionary<string, WireValue>? Props { get; init; }
    [Id(10)] public string? Message { get; init; }
    /// <summary>
    /// For an event or call relayed from a member: the number of the member's request that made it (0 for
    /// anything else). A member's requests are numbered one by one over its whole session, so a receiving
    /// node can tell a relayed event it already played, or one older than the last it played.
    /// </summary>
    [Id(11)] public long Number { get; init; }

    public const int NodeCount = -1;

    /// <summary>Whether this is an event or call relayed from a member's request.</summary>
    public bool Relayed => Kind is NoticeKind.Event or NoticeKind.Rpc;

    /// <summary>The member that raised a relayed event or call (its actor number in the room).</summary>
    public int RelayedFrom => Kind == NoticeKind.Rpc ? A : B;

    /// <summary>This notice marked with the number of the request that made it.</summary>
    public Notice Numbered(long number) => new()
    {
        Kind = Kind, A = A, B = B, Text = Text, Value = Value, Values = Values, Rooms = Rooms, Joined = Joined, Player = Player,
        Props = Props, Message = Message, Number = number,
    };

    /// <summary>Plays the notice into <paramref name="sink"/>; <paramref name="count"/> stands in for a count the grain left to the node.</summary>
    public void ApplyTo(IPeerSink sink, int count)
    {
        switch (Kind)
        {
            case NoticeKind.Master: sink.Master(A == NodeCount ? count : A); break;
            case NoticeKind.LobbyJoined: sink.LobbyJoined(Rooms ?? []); break;
            case NoticeKind.LobbyLeft: sink.LobbyLeft(); break;
            case NoticeKind.RoomList: sink.RoomList(Rooms ?? []); break;
            case NoticeKind.Created: sink.Created(); break;
            case NoticeKind.Joined:
                var j = Joined!;
                if (j.CountOfPlayers == NodeCount)
                    j = new WireJoined { Room = j.Room, Players = j.Players, LocalActor = j.LocalActor, MasterActor = j.MasterActor, CountOfPlayers = count };
                sink.Joined(j);
                break;
            case NoticeKind.Failed: sink.Failed((FailedOp)A, (short)B, Text ?? ""); break;
            case NoticeKind.Left: sink.Left(); break;
            case NoticeKind.Entered: sink.Entered(Player!); break;
            case NoticeKind.PlayerLeft: sink.PlayerLeft(A); break;
            case NoticeKind.MasterSwitched: sink.MasterSwitched(A); break;
            case NoticeKind.Props: sink.Props(Props ?? new()); break;
            case NoticeKind.Flags: sink.Flags(A != 0, B != 0); break;
            case NoticeKind.Nick: sink.Nick(A, Text ?? ""); break;
            case NoticeKind.Event: sink.Event((byte)A, Value ?? WireValue.Nothing, B); break;
            case NoticeKind.Rpc: sink.Rpc(Text ?? "", Values ?? [], A); break;
            case NoticeKind.Count: sink.Count(A == NodeCount ? count : A); break;
            case NoticeKind.Error: sink.Error(Text ?? "", (short)B, Message ?? ""); break;
        }
    }
}

/// <summary>A sink that writes every notice down for <see cref="Emit"/>; counts of players are left to the node.</summary>
internal sealed class NoticeSink(Action<Notice> emit) : IPeerSink
{
    public Action<Notice> Emit { get; } = emit;

    public void Master(int countOfPlayers) => Emit(new Notice { Kind = NoticeKind.Master, A = Notice.NodeCount });
    public void LobbyJoined(WireRoom[] rooms) => Emit(new Notice { Kind = NoticeKind.LobbyJoined, Rooms = rooms });
    public void LobbyLeft() => Emit(new Notice { Kind = NoticeKind.LobbyLeft });
    public void RoomList(WireRoom[] changed) => Emit(new Notice { Kind = NoticeKind.RoomList, Rooms = changed });
    public void Created() => Emit(new Notice { Kind = NoticeKind.Created });
    public void Joined(WireJoined joined)
    {
        joined.CountOfPlayers = Notice.NodeCount;
        Emit(new Notice { Kind = NoticeKind.Joined, Joined = joined });
    }
    public void Failed(FailedOp op, short code, string message) => Emit(new Notice { Kind = NoticeKind.Failed, A = (int)op, B = code, Text = message });
    public void Left() => Emit(new Notice { Kind = NoticeKind.Left });
    public void Entered(WirePlayer player) => Emit(new Notice { Kind = NoticeKind.Entered, Player = player });
    public void PlayerLeft(int actor) => Emit(new Notice { Kind = NoticeKind.PlayerLeft, A = actor });
    public void MasterSwitched(int actor) => Emit(new Notice { Kind = NoticeKind.MasterSwitched, A = actor });
    public void Props(Dictionary<string, WireValue> changed) => Emit(new Notice { Kind = NoticeKind.Props, Props = changed });
    public void Flags(bool open, bool visible) => Emit(new Notice { Kind = NoticeKind.Flags, A = open ? 1 : 0, B = visible ? 1 : 0 });
    public void Nick(int actor, string nick) => Emit(new Notice { Kind = NoticeKind.Nick, A = actor, Text = nick });
    public void Event(byte code, WireValue content, int sender) => Emit(new Notice { Kind = NoticeKind.Event, A = code, B = sender, Value = content });
    public void Rpc(string method, WireValue[] args, int sender) => Emit(new Notice { Kind = NoticeKind.Rpc, Text = method, Values = args, A = sender });
    public void Count(int countOfPlayers) => Emit(new Notice { Kind = NoticeKind.Count, A = Notice.NodeCount });
    public void Error(string operation, short code, string message) =>
        Emit(new Notice { Kind = NoticeKind.Error, Text = operation, B = code, Message = message });
}

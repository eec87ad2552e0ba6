using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Matches;

/// <summary>The paid-match side of rooms and the room server: the match a room plays, the keeper a server has.</summary>
internal static class RoomMatches
{
    extension(Room room)
    {
        /// <summary>The paid match being played in the room, if any (guarded by the room lock).</summary>
        internal PaidMatch? Match
        {
            get => room.Game as PaidMatch;
            set => room.Game = value;
        }
    }
}

/// <summary>The paid-match keeper of a room server, when it was given one.</summary>
public static class RoomServerMatches
{
    extension(RoomServer server)
    {
        public MatchKeeper? Matches => server.Referee as MatchKeeper;
    }
}

/// <summary>Where the keeper counts matches started, paid and refunded, by table key.</summary>
public interface IMatchMetrics
{
    void Started(string? tableKey);
    void Finished(string? tableKey);
    void Refunded(string? tableKey);
}

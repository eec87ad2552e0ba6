using System.Collections.Concurrent;

namespace Tavlora.RoomService.Hosting;

/// <summary>The sessions of one room service, by their resume token.</summary>
public sealed class RoomSessions
{
    internal ConcurrentDictionary<string, RoomSession> ByToken { get; } = new();
}

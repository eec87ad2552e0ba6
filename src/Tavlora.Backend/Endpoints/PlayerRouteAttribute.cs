namespace Tavlora.Backend.Endpoints;

/// <summary>On the handler of a player route: how the route's filter answers for it beyond the session check.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PlayerRouteAttribute : Attribute
{
    /// <summary>Where the route's client reads a refusal: "notice", or "message" for the player details.</summary>
    public string OutcomeKey { get; init; } = "notice";

    /// <summary>Also load the caller's account, refusing an unknown one (401) and a banned one ("User Banned").</summary>
    public bool ActivePlayer { get; init; }
}

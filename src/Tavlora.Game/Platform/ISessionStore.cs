namespace Tavlora.Game.Platform;

/// <summary>
/// Where the session's refresh token is kept between runs: never in the preferences. The desktop keeps
/// it in a file only its user can read.
/// </summary>
public interface ISessionStore
{
    string? Load();
    void Save(string secret);
    void Delete();
}

public sealed class MemorySessionStore : ISessionStore
{
    public string? Secret { get; set; }
    public string? Load() => Secret;
    public void Save(string secret) => Secret = secret;
    public void Delete() => Secret = null;
}

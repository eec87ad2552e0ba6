using System.Security.Cryptography;

namespace Tavlora.EndToEnd.Tests;

/// <summary>One server process for the tests of the "server" collection, with its own keys and data folder.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly TempFolder _data = new();

    public ServerProcess Server { get; private set; } = null!;
    public string AdminKey { get; } = RandomText(24);
    public BackendClient Backend { get; private set; } = null!;

    public static string RandomText(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// The settings every test server runs with: the commission is fixed and no sign-up bonus is paid (the
    /// backend's own tests count it), so every wallet starts empty and amounts are known,
    /// and the development payment page is off, as on a deployment with a real payment provider.
    /// </summary>
    public static Dictionary<string, string> Options() => new()
    {
        ["Payments:Sandbox"] = "false",
        ["Game:Commission"] = "10",
        ["Game:SignupBonus"] = "0",
        // A test signs in by code again right after signing up, without the 30 s wait between codes.
        ["Verification:ResendIntervalSeconds"] = "0",
        // Every test client asks for its codes from 127.0.0.1.
        ["Verification:MaxSendsPerAddressPerHour"] = "100000",
        // A fee or win call with no paid match on its way is refused after this wait.
        ["Matches:ClientWaitSeconds"] = "1",
        // The tests play whole matches as fast as the network carries them, far above a person's pace.
        ["RoomService:Limits:MaxEventsPerSecond"] = "2000",
        // The server's bots pause a fiftieth of a person's time; the turn clock keeps its 20 s.
        ["RoomService:Matches:Pace"] = "0.02",
    };

    public async Task InitializeAsync()
    {
        try
        {
            Server = await ServerProcess.StartAsync(_data.Path, new Dictionary<string, string>
            {
                ["Auth:SigningKey"] = RandomText(48),
                ["Admin:Key"] = AdminKey,
            }, Options());
            Backend = new BackendClient(Server, AdminKey);
        }
        catch
        {
            _data.Dispose();
            throw;
        }
    }

    public Task DisposeAsync()
    {
        Backend?.Dispose();
        Server?.Dispose();
        _data.Dispose();
        return Task.CompletedTask;
    }
}

[CollectionDefinition("server")]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>;

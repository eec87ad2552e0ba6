/*
 * Hosts the room service inside the test process, so tests can reach it over real connections and
 * also look into its services. StartAsync builds and starts the application and hands back an
 * instance that already knows its port; disposing that instance shuts the server down. Token makes
 * signed player tokens and needs no running server.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tavlora.RoomService.Hosting;

namespace Tavlora.RoomService.Tests;

/// <summary>A real Kestrel server with the room service on 127.0.0.1 and a port of the system's choosing.</summary>
public sealed class LoopbackRoomServer : IAsyncDisposable
{
    /// <summary>
    /// Token signs with this unless given another key. StartAsync does not add it to the settings
    /// itself.
    /// </summary>
    public const string SigningKey = "a-test-signing-key-that-is-long-enough-for-hs256";
    private readonly WebApplication _app;

    private LoopbackRoomServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }
    public Uri Hub => new($"http://127.0.0.1:{Port}/rooms");
    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);
    public IServiceProvider Services => _app.Services;

    /// <param name="services">Extra registrations, e.g. an <c>IRoomClock</c> the test moves by hand.</param>
    public static async Task<LoopbackRoomServer> StartAsync(IDictionary<string, string?> settings, ILoggerProvider? logs = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration.AddInMemoryCollection(settings);
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        if (logs != null) { builder.Logging.AddProvider(logs); builder.Logging.SetMinimumLevel(LogLevel.Information); }
        // The caller's registrations go in ahead of the room service's own. HubSessionTests relies
        // on its clock being used this way, so keep the order.
        services?.Invoke(builder.Services);
        builder.Services.AddTavloraRoomService(builder.Configuration);
        var app = builder.Build();
        app.MapRoomService("/rooms");
        await app.StartAsync();
        // The chosen port is known only once the server has started; before that the address still
        // says 0.
        var port = new Uri(app.Urls.First()).Port;
        return new LoopbackRoomServer(app, port);
    }

    /// <summary>
    /// A negative life makes an expired token. The start and issue times shift with it: at minus
    /// one hour the token expires an hour ago and starts 65 minutes ago. Without the shift it would
    /// start after its own expiry.
    /// </summary>
    public static string Token(string playerId, TimeSpan? life = null, string key = SigningKey) =>
        new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object> { ["sub"] = playerId },
            Expires = DateTime.UtcNow + (life ?? TimeSpan.FromHours(1)),
            NotBefore = DateTime.UtcNow.AddMinutes(-5) + (life is { } l && l < TimeSpan.Zero ? l : TimeSpan.Zero),
            IssuedAt = DateTime.UtcNow.AddMinutes(-5) + (life is { } l2 && l2 < TimeSpan.Zero ? l2 : TimeSpan.Zero),
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)), SecurityAlgorithms.HmacSha256),
        });

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

using System.Text;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Tokens;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Tavlora.RoomService.Hosting;

/// <summary>Lets any ASP.NET Core host serve the room service.</summary>
public static class RoomServiceHosting
{
    /// <summary>The authentication scheme and policy of the hub, named so they sit beside a host's own.</summary>
    public const string AuthScheme = "TavloraRooms";
    public const string AuthPolicy = "TavloraRooms";

    public static IServiceCollection AddTavloraRoomService(this IServiceCollection services, IConfiguration config, Action<RoomServiceSettings>? configure = null)
    {
        var settings = RoomServiceSettings.From(config);
        configure?.Invoke(settings);
        services.AddSingleton(settings);
        services.AddSingleton<RoomSessions>();
        // The hub's front: this process's room server, unless a host put a cluster's front in first.
        services.TryAddSingleton<IRoomFront, RoomServerFront>();
        services.AddMetrics();
        services.AddSingleton<MatchMetrics>();
        services.AddSingleton<RoomDrain>();
        // The hub's connections, found by id so that notices are written to them directly.
        services.AddSingleton<RoomConnections>();
        services.AddSingleton<HubLifetimeManager<RoomHub>>(sp => sp.GetRequiredService<RoomConnections>());
        if (settings.MatchBackendUrl != null && settings.MatchServerKey != null)
            services.TryAddSingleton<IMatchBank>(_ => new HttpMatchBank(new HttpClient(), new Uri(settings.MatchBackendUrl.TrimEnd('/') + "/"), settings.MatchServerKey));
        services.AddSingleton(sp =>
        {
            // Paid matches are checked and settled only where there is a backend to settle them with.
            var bank = settings.MatchesEnabled ? sp.GetService<IMatchBank>() : null;
            var keeper = bank == null ? null : new MatchKeeper(bank, settings.Matches, sp.GetRequiredService<ILogger<MatchKeeper>>());
            if (keeper != null) keeper.Metrics = sp.GetRequiredService<MatchMetrics>();
            // The clock of rooms and held seats: real time, unless a host (a test) registers its own.
            var clock = sp.GetService<IRoomClock>() ?? SystemRoomClock.Instance;
            var server = new RoomServer(settings.Limits, clock, sp.GetRequiredService<ILogger<RoomServer>>(), keeper);
            var sessions = sp.GetRequiredService<RoomSessions>();
            sessions.Attach(server, sp.GetRequiredService<ILogger<RoomSessions>>());
            server.Metrics = new RoomMetrics(sp.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), server, sessions);
            return server;
        });
        services.AddSingleton(sp => (RoomMetrics)sp.GetRequiredService<RoomServer>().Metrics!);
        services.AddHostedService<MatchKeeperService>();
        services.AddHostedService<SeatHoldSweeper>();
        var signalR = services.AddSignalR();
        // A fire-and-forget call SignalR cannot bind is answered with an error notice, not dropped.
        for (var i = services.Count - 1; i >= 0; i--)
            if (services[i].ServiceType == typeof(IHubProtocol) && services[i].ImplementationType == typeof(JsonHubProtocol)) services.RemoveAt(i);
        services.AddSingleton<IHubProtocol, CallCheckingJsonProtocol>();
        signalR.AddHubOptions<RoomHub>(o =>
        {
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(settings.ClientTimeoutSeconds);
            o.KeepAliveInterval = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            o.MaximumReceiveMessageSize = settings.MaxMessageBytes;
            o.StatefulReconnectBufferSize = settings.ReconnectBufferBytes;
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
        });
        // A transport that dropped keeps its connection (and room seat) this long for a stateful reconnect.
        services.Configure<ConnectionOptions>(o => o.DisconnectTimeout = settings.ReconnectWindow);

        if (settings.AuthEnabled)
        {
            var key = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(settings.SigningKey!));
            services.AddAuthentication().AddJwtBearer(AuthScheme, o =>
            {
                o.MapInboundClaims = false;
                o.TokenValidationParameters = new TokenValidationParameters
                {
                    ValidateIssuer = false,
                    ValidateAudience = false,
                    ValidateLifetime = true,
                    RequireExpirationTime = true,
                    ValidateIssuerSigningKey = true,
                    IssuerSigningKey = key,
                    ValidAlgorithms = new[] { SecurityAlgorithms.HmacSha256 },
                    NameClaimType = "sub",
                    ClockSkew = TimeSpan.FromSeconds(30),
                };
                o.Events = new JwtBearerEvents
                {
                    // Browsers and WebSocket clients cannot set headers on the upgrade, so the token rides in the query.
                    OnMessageReceived = ctx =>
                    {
                        var token = ctx.Request.Query["access_token"];
                        if (!string.IsNullOrEmpty(token)) ctx.Token = token;
                        return Task.CompletedTask;
                    },
                };
            });
            services.AddAuthorization(o => o.AddPolicy(AuthPolicy, p => p.AddAuthenticationSchemes(AuthScheme).RequireAuthenticatedUser().RequireClaim("sub")));
            // The request-start lines of the hosting layer print the whole address, token included.
            services.Configure<LoggerFilterOptions>(o => o.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning));
        }
        return services;
    }

    /// <summary>
    /// Maps the hub. With a signing key the endpoint demands a valid token, so the host must run the
    /// authentication and authorization middleware (a WebApplication adds them by itself).
    /// </summary>
    public static ConnectionEndpointRouteBuilder MapRoomService(this IEndpointRouteBuilder app, string pattern = "/rooms")
    {
        var settings = app.ServiceProvider.GetRequiredService<RoomServiceSettings>();
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.RoomService");
        var clock = app.ServiceProvider.GetRequiredService<RoomServer>().Clock;
        var options = new HttpConnectionDispatcherOptions
        {
            AllowStatefulReconnects = true,
            Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling,
        };
        // The hub behind a stamp of when each connection last heard its client (a dropped client's seat is
        // held from then).
        var builder = app.MapConnections(pattern, options, b =>
        {
            b.Use(next => TransportHeard.Middleware(clock, next));
            b.UseHub<RoomHub>();
        });
        builder.Add(e => e.Metadata.Add(new HubMetadata(typeof(RoomHub))));
        if (settings.AuthEnabled) builder.RequireAuthorization(AuthPolicy);
        else log.LogWarning("room service: no {Key} set, development mode: any player id is accepted in network names", RoomServiceSettings.SigningKeyKey);
        log.LogInformation("room service at {Pattern}: background timeout {Timeout} s", pattern, settings.BackgroundTimeoutSeconds);
        var keeper = app.ServiceProvider.GetRequiredService<RoomServer>().Matches;
        if (keeper != null) log.LogInformation("room service: paid matches are checked and settled (node {Node})", keeper.Node);
        else log.LogWarning("room service: no backend to settle paid matches with: rooms only relay, and no match pays");
        return builder;
    }
}

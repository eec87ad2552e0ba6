using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Tavlora.Backend.Hosting;
using Tavlora.Backend.Auth;
using Tavlora.RoomService.Cluster.Hosting;
using Tavlora.RoomService.Hosting;
using Tavlora.Server.Cluster;
using Tavlora.Server.Operations;

// "--cluster": this node joins the room-service cluster its settings name.
var cluster = ClusterSettings.TakeSwitch(ref args);
// "backup" and "--help" do their job and exit; anything else runs the server.
if (ServerCommands.Run(args) is { } exitCode) return exitCode;

// appsettings.json is read from beside the executable, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
// appsettings.json, then TAVLORA__Section__Key environment variables, then the command line.
builder.Configuration.AddEnvironmentVariables("TAVLORA__");
builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "DataDir" });

ClusterSettings? clusterSettings = null;
// Also as a setting, for deployments that configure a node through its environment only.
cluster |= bool.TryParse(builder.Configuration[ClusterSettings.EnabledKey], out var clusterOn) && clusterOn;
if (cluster)
{
    try
    {
        // Before the backend: it must not make a signing key of its own, and it keeps its data in the cluster's database.
        clusterSettings = ClusterHosting.Prepare(builder);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"Tavlora server: cannot start in cluster mode: {e.Message}");
        return 2;
    }
}

// Also sets Auth:SigningKey (from the data folder when none is configured) for the room service.
builder.AddTavloraBackend();
// Paid matches are reported to the backend of this process.
builder.Services.AddSingleton<Tavlora.RoomService.Matches.IMatchBank, Tavlora.Server.InProcessMatchBank>();
// After the backend, so that the room service validates tokens with the same Auth:SigningKey.
if (clusterSettings != null)
{
    // Rooms, lobbies and sessions as grains of this node's silo; the schema is made before the silo starts.
    builder.AddClusterSchema(clusterSettings);
    builder.Services.AddTavloraRoomCluster(builder.Configuration, silo => ClusterHosting.ConfigureSilo(silo, clusterSettings));
}
else builder.Services.AddTavloraRoomService(builder.Configuration);
// A session token stays valid for its whole life, so the room service also asks the accounts whether
// the player may still play: a banned or deleted account, or a logged-out session, cannot take a seat.
builder.Services.PostConfigure<JwtBearerOptions>(RoomServiceHosting.AuthScheme, o =>
{
    o.Events ??= new JwtBearerEvents();
    var inner = o.Events.OnTokenValidated;
    o.Events.OnTokenValidated = async ctx =>
    {
        await inner(ctx);
        if (ctx.Result?.Failure != null) return;
        var policy = ctx.HttpContext.RequestServices.GetRequiredService<SessionTokenPolicy>();
        if (await policy.RefusalAsync(ctx.Principal) is { } refusal) ctx.Fail(refusal);
    };
});

builder.AddTavloraOperations();
// A server the games of one machine started goes when the last of them is gone, however it went.
if (builder.Configuration[LocalGamesWatch.FolderKey] is { Length: > 0 } gamesDir)
{
    var grace = double.TryParse(builder.Configuration[LocalGamesWatch.GraceKey], System.Globalization.NumberStyles.Float,
        System.Globalization.CultureInfo.InvariantCulture, out var g) && g > 0 ? g : LocalGamesWatch.DefaultGraceSeconds;
    builder.Services.AddHostedService(sp => new LocalGamesWatch(gamesDir, TimeSpan.FromSeconds(grace),
        sp.GetRequiredService<IHostApplicationLifetime>(), sp.GetRequiredService<ILogger<LocalGamesWatch>>()));
}

var app = builder.Build();
app.UseTavloraOperations("/rooms");
// Adds routing, authentication and authorization, which the room service's hub relies on.
app.MapTavloraBackend();
app.MapRoomService("/rooms");
app.MapTavloraOperations();

app.Lifetime.ApplicationStarted.Register(() =>
{
    if (clusterSettings != null)
    {
        app.Logger.LogInformation("Tavlora server: cluster mode: {Cluster}, node {Node}", clusterSettings, clusterSettings.NodeName);
        if (!clusterSettings.OnPrivateNetwork)
            app.Logger.LogWarning("Tavlora server: the silo port {Address}:{Port} is on a public address; the traffic between nodes is not authenticated: keep it behind a firewall or on a private network",
                clusterSettings.Address, clusterSettings.SiloPort);
    }
    var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
    foreach (var address in addresses)
    {
        var root = address.TrimEnd('/');
        app.AnnounceAddress($"{root}/", $"{root}/rooms");
    }
});

app.Run();
return 0;

public partial class Program;

using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavlora.Backend;

// appsettings.json is read from beside the executable, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
// appsettings.json, then TAVLORA__Section__Key environment variables, then the command line.
builder.Configuration.AddEnvironmentVariables("TAVLORA__");
builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "DataDir" });

// Also sets Auth:SigningKey (from the data folder when none is configured) for the room service.
builder.AddTavloraBackend();
// >>> Room service registration goes here: after AddTavloraBackend, so it reads the same Auth:SigningKey.

var app = builder.Build();
app.MapTavloraBackend();
// >>> Room service mapping goes here (app.MapRoomService("/rooms")): after MapTavloraBackend, which has
// already added routing, authentication and authorization for it.

app.Lifetime.ApplicationStarted.Register(() =>
{
    var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
    foreach (var address in addresses)
    {
        var root = address.TrimEnd('/');
        Console.WriteLine($"Tavlora server: backend {root}/  room service {root}/rooms");
    }
});

app.Run();

public partial class Program;

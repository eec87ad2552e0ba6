using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavlora.Backend;

var builder = WebApplication.CreateBuilder(args);
// appsettings.json, then TAVLORA__Section__Key environment variables, then the command line.
builder.Configuration.AddEnvironmentVariables("TAVLORA__");
builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "DataDir" });

// Also sets Auth:SigningKey (from the data folder when none is configured) for the room service.
builder.AddTavloraBackend();
// Room service registration goes here, after AddTavloraBackend so it reads the same Auth:SigningKey.

var app = builder.Build();
app.MapTavloraBackend();
// Room service mapping goes here: the room service under "/rooms".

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

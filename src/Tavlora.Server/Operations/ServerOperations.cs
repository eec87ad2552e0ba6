using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Tavlora.Backend.Verification;
using Tavlora.RoomService.Hosting;

namespace Tavlora.Server.Operations;

/// <summary>
/// What an operator runs the server with: JSON logs on request, health and readiness, Prometheus
/// metrics, and the drain on shutdown. Three calls in the host: <see cref="AddTavloraOperations"/> after
/// the services are added, <see cref="UseTavloraOperations"/> as the first middleware and
/// <see cref="MapTavloraOperations"/> with the other endpoints.
/// </summary>
public static class ServerOperations
{
    /// <summary>Every meter the server exports.</summary>
    public static readonly string[] Meters = [RoomMetrics.MeterName, LedgerCensus.MeterName, RequestGate.MeterName];

    public static WebApplicationBuilder AddTavloraOperations(this WebApplicationBuilder builder)
    {
        var settings = OperationsSettings.From(builder.Configuration);
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton<ServerState>();

        if (settings.LogFormat == "json")
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.IncludeScopes = false;
                // Quotes, backslashes and control characters are still escaped; "+" or "<" stay readable.
                o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions
                {
                    Indented = false,
                    Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                };
            });
        }

        // The drain needs the signals before the console host would stop at once on them.
        services.AddSingleton<IHostLifetime, GracefulShutdown>();
        services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownTimeout - settings.Drain - TimeSpan.FromSeconds(0.5) is { } t && t > TimeSpan.FromSeconds(0.5) ? t : TimeSpan.FromSeconds(0.5));

        services.AddHealthChecks()
            .AddCheck<StorageHealthCheck>("storage", tags: [HealthEndpoints.ReadyTag], timeout: TimeSpan.FromSeconds(5))
            .AddCheck<AcceptingHealthCheck>("accepting", tags: [HealthEndpoints.ReadyTag]);

        services.AddMetrics();
        services.AddHostedService<LedgerCensus>();
        CountSmsCodes(services);
        services.AddOpenTelemetry().ConfigureResource(r => r.AddService("tavlora-server")).WithMetrics(m =>
        {
            m.AddMeter(Meters);
            m.AddPrometheusExporter(o =>
            {
                o.ScrapeEndpointPath = "/metrics";
                // A scrape every few seconds reads fresh figures.
                o.ScrapeResponseCacheDurationMilliseconds = 0;
            });
        });
        return builder;
    }

    /// <summary>Wraps the verification sender the backend chose so every code that leaves is counted.</summary>
    private static void CountSmsCodes(IServiceCollection services)
    {
        var original = services.LastOrDefault(d => d.ServiceType == typeof(IVerificationSender));
        if (original == null) return;
        services.Remove(original);
        services.AddSingleton(sp => sp.GetRequiredService<IMeterFactory>().Create(LedgerCensus.MeterName)
            .CreateCounter<long>("tavlora.sms.codes.sent", "{code}", "SMS codes handed to the sender, by outcome (sent or failed)."));
        services.AddSingleton<IVerificationSender>(sp =>
        {
            var inner = original.ImplementationInstance as IVerificationSender
                ?? (original.ImplementationFactory != null
                    ? (IVerificationSender)original.ImplementationFactory(sp)
                    : (IVerificationSender)ActivatorUtilities.CreateInstance(sp, original.ImplementationType!));
            return new CountingVerificationSender(inner, sp.GetRequiredService<Counter<long>>());
        });
    }

    /// <summary>The start line operators and scripts look for; a log entry of the same text when logs are JSON.</summary>
    public static void AnnounceAddress(this WebApplication app, string backend, string rooms)
    {
        if (app.Services.GetRequiredService<OperationsSettings>().LogFormat == "json")
            app.Logger.LogInformation("Tavlora server: backend {Backend}  room service {Rooms}", backend, rooms);
        else Console.WriteLine($"Tavlora server: backend {backend}  room service {rooms}");
    }

    public static WebApplication UseTavloraOperations(this WebApplication app, string roomsPath)
    {
        app.UseMiddleware<RequestGate>(new PathString(roomsPath));
        return app;
    }

    public static WebApplication MapTavloraOperations(this WebApplication app)
    {
        HealthEndpoints.Map(app);
        var access = new MetricsAccess(app.Services.GetRequiredService<Tavlora.Backend.Config.BackendSettings>().AdminKey);
        app.MapPrometheusScrapingEndpoint("/metrics", meterProvider: null, configureBranchedPipeline: b => b.Use(access.InvokeAsync), optionsName: null);
        return app;
    }
}

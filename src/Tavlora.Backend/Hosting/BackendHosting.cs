using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Endpoints;
using Tavlora.Backend.Extras;
using Tavlora.Backend.Matches;
using Tavlora.Backend.Storage;
using Tavlora.Backend.Verification;

namespace Tavlora.Backend.Hosting;

public static class BackendHosting
{
    private const long MaxFormBytes = 64 * 1024;

    /// <summary>
    /// Registers the backend's services. When "Auth:SigningKey" is not configured, the development key
    /// from the data folder is put into the configuration, so every service of this host (the room
    /// service too) validates the same session tokens. Call it before the room service reads its settings.
    /// </summary>
    public static WebApplicationBuilder AddTavloraBackend(this WebApplicationBuilder builder)
    {
        var settings = BackendSettings.From(builder.Configuration);
        DevelopmentCodeGuard.CheckSettings(settings, builder.Configuration);
        Directory.CreateDirectory(settings.DataDir);
        var key = SigningKey.Resolve(builder.Configuration, settings.DataDir, out var fromFile);
        if (fromFile) builder.Configuration.AddInMemoryCollection([new(SigningKey.Setting, key)]);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.TryAddSingleton(new BackendClock(TimeProvider.System));
        services.AddSingleton<ISqlDatabase>(_ => settings.StorageProvider switch
        {
            "sqlite" => new SqliteDatabase(settings.SqlitePath),
            "postgres" or "postgresql" => new PostgresDatabase(settings.PostgresConnectionString
                ?? throw new InvalidOperationException("Storage:ConnectionString is required for PostgreSQL")),
            var other => throw new InvalidOperationException($"unknown Storage:Provider '{other}' (sqlite or postgres)"),
        });
        services.AddSingleton(sp => new SqlBackendStore(sp.GetRequiredService<ISqlDatabase>(), sp.GetRequiredService<BackendClock>().Time));
        services.AddSingleton<IBackendStore>(sp => sp.GetRequiredService<SqlBackendStore>());
        services.AddSingleton<IMatchStore>(sp => sp.GetRequiredService<SqlBackendStore>());
        services.AddSingleton<IExtrasStore>(sp => sp.GetRequiredService<SqlBackendStore>());
        services.AddSingleton(ExtrasSettings.From(builder.Configuration));
        services.AddSingleton(sp => new MatchSettlement(sp.GetRequiredService<IMatchStore>(), sp.GetRequiredService<RemoteConfig>(),
            sp.GetRequiredService<BackendClock>(), sp.GetRequiredService<ILogger<MatchSettlement>>(),
            TimeSpan.FromSeconds(settings.MatchClientWaitSeconds), settings.RefuseSameAddress));
        services.AddSingleton<RemoteConfig>();
        services.AddSingleton(sp => new SessionTokens(key, sp.GetRequiredService<BackendClock>().Time, settings.SessionLifetime));
        services.AddSingleton(sp => new ClientAddresses(sp.GetRequiredService<IBackendStore>(), sp.GetRequiredService<BackendClock>().Time));
        services.AddSingleton(sp => new SessionService(sp.GetRequiredService<IBackendStore>(), sp.GetRequiredService<SessionTokens>(),
            sp.GetRequiredService<BackendClock>().Time, settings.RefreshLifetime, sp.GetRequiredService<ClientAddresses>()));
        services.AddSingleton(sp => new VerificationTokens(key, sp.GetRequiredService<BackendClock>().Time,
            TimeSpan.FromSeconds(settings.VerificationTokenLifetimeSeconds)));
        services.AddSingleton(sp => new VerificationService(sp.GetRequiredService<IBackendStore>(), sp.GetRequiredService<IVerificationSender>(),
            sp.GetRequiredService<VerificationTokens>(), settings, sp.GetRequiredService<BackendClock>().Time, key,
            sp.GetRequiredService<ILogger<VerificationService>>()));
        if (settings.SmsWebhookUrl != null)
        {
            services.AddHttpClient<WebhookVerificationSender>();
            services.TryAddSingleton<IVerificationSender>(sp => sp.GetRequiredService<WebhookVerificationSender>());
        }
        else
        {
            services.TryAddSingleton<IVerificationSender, LogVerificationSender>();
        }
        services.TryAddSingleton<IConfigurationManager<OpenIdConnectConfiguration>>(_ =>
            new ConfigurationManager<OpenIdConnectConfiguration>(
                settings.GoogleAuthority.TrimEnd('/') + "/.well-known/openid-configuration",
                new OpenIdConnectConfigurationRetriever(), new HttpDocumentRetriever { RequireHttps = true }));
        services.AddSingleton<GoogleIdTokens>();
        services.AddSingleton(sp => new SessionTokenPolicy(sp.GetRequiredService<SessionTokens>(), sp.GetRequiredService<IBackendStore>()));
        // The backend checks its own bearer tokens; these only let a co-hosted service (the room
        // service) add its own authentication scheme and authorization policy to this pipeline.
        services.AddAuthentication();
        services.AddAuthorization();
        return builder;
    }

    /// <summary>True for a request no endpoint matched, or whose endpoint names a policy, a role or a requirement.</summary>
    private static bool AsksForAuthorization(Endpoint? endpoint) =>
        endpoint == null
        || endpoint.Metadata.GetMetadata<IAuthorizeData>() != null
        || endpoint.Metadata.GetMetadata<AuthorizationPolicy>() != null
        || endpoint.Metadata.GetMetadata<IAuthorizationRequirementData>() != null;

    /// <summary>
    /// Creates or migrates the database, then maps every backend path under the site root. Call it before
    /// other middleware: it folds doubled slashes (the client joins "/check.text" and "/payment/success"
    /// onto a base URL that ends in "/") and then adds routing, authentication and authorization, so
    /// other services' endpoints (the room service's hub) can be mapped after it.
    /// </summary>
    public static WebApplication MapTavloraBackend(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<BackendSettings>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavlora.Backend");
        var store = app.Services.GetRequiredService<IBackendStore>();
        // Off the caller's synchronization context, so blocking here cannot deadlock a UI or test runner.
        Task.Run(store.MigrateAsync).GetAwaiter().GetResult();
        Task.Run(app.Services.GetRequiredService<SessionService>().LoadRevokedAsync).GetAwaiter().GetResult();
        DevelopmentCodeGuard.CheckAddressesOnStart(app, settings, log);
        log.LogInformation("backend storage: {Provider}{Where}; data folder {DataDir}", settings.StorageProvider,
            settings.StorageProvider == "sqlite" ? " at " + settings.SqlitePath : "", settings.DataDir);
        if (settings.PaymentSandbox)
            log.LogWarning("payment sandbox is on: wallets can be topped up without a real payment (Payments:Sandbox)");
        if (settings.AdminKey == null) log.LogInformation("admin API is off (no Admin:Key)");
        if (settings.DevelopmentCode != null)
            log.LogWarning("development code in use: every number accepts one fixed code (Verification:DevelopmentCode); loopback only");
        else if (settings.SmsWebhookUrl == null)
            log.LogWarning("SMS codes are written to this log, not sent (no Verification:WebhookUrl): for development only");

        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value;
            if (path != null && path.Contains("//", StringComparison.Ordinal))
            {
                while (path.Contains("//", StringComparison.Ordinal)) path = path.Replace("//", "/", StringComparison.Ordinal);
                ctx.Request.Path = new PathString(path);
            }
            // The form posts are a few short fields; only the picture upload sets a larger limit of its own.
            if ((ctx.Request.Path.StartsWithSegments("/api") || ctx.Request.Path.StartsWithSegments("/admin"))
                && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxFormBytes;
            // A match report carries the match's board events.
            else if (ctx.Request.Path.StartsWithSegments("/internal")
                && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } reportLimit)
                reportLimit.MaxRequestBodySize = 1 << 20;
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                log.LogError(e, "request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
                ctx.Response.Clear();
                await Reply.Outcome("notice", "Server Error", 500).ExecuteAsync(ctx);
            }
        });
        app.UseRouting();
        // After routing, so endpoints mapped next to the backend with RequireAuthorization are enforced. The
        // backend's own calls check their bearer tokens themselves and carry no authorization metadata: run
        // on them, a co-hosted service's default scheme (the room service's) validated each player call's
        // token a second time, signature and all (and the server's check behind it read the player's row
        // once more), for a user nothing reads.
        var fallback = app.Services.GetRequiredService<IOptions<AuthorizationOptions>>().Value.FallbackPolicy;
        app.UseWhen(ctx => fallback != null || AsksForAuthorization(ctx.GetEndpoint()), branch =>
        {
            branch.UseAuthentication();
            branch.UseAuthorization();
        });
        // The branch marks its own copy of the builder's properties; without the marks on the application
        // itself, the host would put both middleware in front of everything once more.
        var properties = ((IApplicationBuilder)app).Properties;
        properties["__AuthenticationMiddlewareSet"] = true;
        properties["__AuthorizationMiddlewareSet"] = true;

        // Every call a signed-in player makes with a form, behind one check of the form and the session.
        var player = app.MapPlayerRoutes();
        SiteEndpoints.Map(app);
        AccountEndpoints.Map(app, player);
        PlayerEndpoints.Map(app, player);
        WalletEndpoints.Map(player);
        PaymentEndpoints.Map(app, player);
        ExtrasEndpoints.Map(player);
        AdminEndpoints.Map(app, settings);
        // A short shared key could be guessed; the reports then stay in-process only.
        if (settings.MatchServerKey is { Length: < 16 })
            log.LogWarning("Matches:ServerKey is shorter than 16 characters: match reports over HTTP stay off");
        else if (settings.MatchServerKey == null)
            log.LogInformation("match reports over HTTP are off (no Matches:ServerKey): only a co-hosted room service opens paid matches");
        else ServerMatchCalls.Map(app, settings.MatchServerKey);
        return app;
    }
}

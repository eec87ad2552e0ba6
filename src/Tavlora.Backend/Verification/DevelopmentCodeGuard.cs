using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Config;

namespace Tavlora.Backend.Verification;

/// <summary>
/// A fixed code that every number accepts is only safe on a server nobody else can reach: it needs a
/// loopback-only listener and no SMS gateway, or the server does not start.
/// </summary>
public static class DevelopmentCodeGuard
{
    public static void CheckSettings(BackendSettings settings, IConfiguration configuration)
    {
        if (settings.DevelopmentCode == null) return;
        if (!VerificationService.IsDevelopmentCode(settings.DevelopmentCode))
            throw new InvalidOperationException("Verification:DevelopmentCode must be six digits");
        if (settings.SmsWebhookUrl != null)
            throw new InvalidOperationException("Verification:DevelopmentCode cannot be used with an SMS gateway (Verification:WebhookUrl)");
        var urls = configuration["urls"] ?? configuration["Urls"];
        if (urls != null)
            foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!IsLoopbackUrl(url))
                    throw new InvalidOperationException($"Verification:DevelopmentCode needs a loopback-only server; {url} is not");
    }

    /// <summary>The addresses actually bound (Kestrel endpoints may come from elsewhere): any other than loopback stops the server.</summary>
    public static void CheckAddressesOnStart(WebApplication app, BackendSettings settings, ILogger log)
    {
        if (settings.DevelopmentCode == null) return;
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            var open = addresses.FirstOrDefault(a => !IsLoopbackUrl(a));
            if (open == null) return;
            log.LogCritical("Verification:DevelopmentCode needs a loopback-only server, but it listens on {Address}; stopping", open);
            Environment.ExitCode = 1;
            app.Lifetime.StopApplication();
        });
    }

    public static bool IsLoopbackUrl(string url)
    {
        // Kestrel's wildcard forms are not URIs a parser accepts.
        var host = url;
        var scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..];
        var slash = host.IndexOf('/');
        if (slash >= 0) host = host[..slash];
        if (host.StartsWith('['))
        {
            var end = host.IndexOf(']');
            host = end > 0 ? host[1..end] : host;
        }
        else if (host.LastIndexOf(':') is var colon and > 0) host = host[..colon];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}

using Microsoft.Extensions.Configuration;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Deployment settings: appsettings.json next to the executable, then TAVLORA__ environment variables
/// (TAVLORA__Backend__BaseUrl), then command-line options (--Backend:BaseUrl=...), later ones winning.
/// </summary>
public static class DesktopConfiguration
{
    public static Dictionary<string, string?> Build(string[] configArgs, string? baseDirectory = null)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("TAVLORA__")
            .AddCommandLine(configArgs)
            .Build();
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in config.AsEnumerable())
            if (v != null) result[k] = v;
        return result;
    }
}

using System.Globalization;

namespace Tavlora.Server.Operations;

/// <summary>How the server is run: shutdown times and the log format. Read once at start.</summary>
public sealed class OperationsSettings
{
    public const double DefaultShutdownTimeoutSeconds = 20;
    public const double DefaultDrainSeconds = 10;

    /// <summary>After SIGTERM the process is gone within this, whatever is still running.</summary>
    public double ShutdownTimeoutSeconds { get; init; } = DefaultShutdownTimeoutSeconds;
    /// <summary>The part of it spent draining: clients told, requests in flight finished.</summary>
    public double DrainSeconds { get; init; } = DefaultDrainSeconds;
    /// <summary>"text" (the console's usual lines) or "json" (one JSON object a line).</summary>
    public string LogFormat { get; init; } = "text";

    public TimeSpan ShutdownTimeout => TimeSpan.FromSeconds(ShutdownTimeoutSeconds);
    /// <summary>Draining leaves at least a fifth of the whole time (and at least a second) for the host to stop.</summary>
    public TimeSpan Drain => TimeSpan.FromSeconds(Math.Clamp(DrainSeconds, 0, Math.Max(0, Math.Min(ShutdownTimeoutSeconds * 0.8, ShutdownTimeoutSeconds - 1))));

    public static OperationsSettings From(IConfiguration c)
    {
        var format = (c["Logging:Format"] ?? "text").Trim().ToLowerInvariant();
        if (format is not ("text" or "json"))
            throw new InvalidOperationException($"unknown Logging:Format '{c["Logging:Format"]}' (text or json)");
        var timeout = Seconds(c, "Shutdown:TimeoutSeconds", DefaultShutdownTimeoutSeconds);
        return new OperationsSettings
        {
            ShutdownTimeoutSeconds = Math.Max(1, timeout),
            DrainSeconds = Seconds(c, "Shutdown:DrainSeconds", DefaultDrainSeconds),
            LogFormat = format,
        };
    }

    private static double Seconds(IConfiguration c, string key, double fallback)
    {
        var text = c[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || double.IsInfinity(v))
            throw new InvalidOperationException($"{key} must be a number of seconds, not '{text}'");
        return v;
    }
}

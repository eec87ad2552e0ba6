namespace Tavlora.Desktop.Tests;

/// <summary>
/// The lanes the desktop suite runs in side by side (xunit.runner.json: at most three at once). Window tests
/// share nothing across lanes: each starts its own Xvfb display, its own app with private settings, cache and
/// data folders, and its local server on a free port. Within a lane they run one after another, so about
/// three apps draw at a time; the lanes are of about equal length. A new window test goes with its class,
/// or into "window" (<c>[Collection("window")]</c>).
/// </summary>
public static class Lanes
{
    public const string Window = "window";
    public const string OnlineWindows = "online windows";
    public const string WholeMatch = "whole match";

    /// <summary>Tests that read process-wide counters (allocated bytes, collections): run when nothing else does.</summary>
    public const string Alone = "alone in the process";
}

[CollectionDefinition(Lanes.Window)]
public sealed class WindowLane { }

[CollectionDefinition(Lanes.OnlineWindows)]
public sealed class OnlineWindowsLane { }

[CollectionDefinition(Lanes.WholeMatch)]
public sealed class WholeMatchLane { }

[CollectionDefinition(Lanes.Alone, DisableParallelization = true)]
public sealed class AloneLane { }

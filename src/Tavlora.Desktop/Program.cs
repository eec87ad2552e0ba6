/*
 * Parses the arguments, starts the app and runs frames until RunFrame returns false; exit code 2
 * means rejected arguments, 1 a failed start.
 */
using Tavlora.Desktop.Shell;
using Tavlora.Game.Platform;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine($"tavlora: {e.Message}");
    return 2;
}
// Usage needs no window: it is printed before any display is opened.
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
var log = new ConsoleLog { MinLevel = options.Debug ? LogLevel.Debug : LogLevel.Info };
DesktopApp app;
try { app = DesktopApp.Start(options, log); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"tavlora: {e.Message}");
    return 1;
}
using (app)
{
    while (app.RunFrame()) { }
    // The exit code is read before leaving the using block disposes the app.
    return app.ExitCode;
}

using System.Globalization;

namespace Tavlora.Desktop.Shell;

/// <summary>The app's own command-line options; everything else is passed on to configuration.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Game seconds per real second (test runs go faster than a player).</summary>
    public double Speed { get; set; } = 1;
    public string? Script { get; set; }
    public bool Mute { get; set; }
    /// <summary>Test mode: everything that would be heard is also mixed into this WAV file, written at the end.</summary>
    public string? AudioOut { get; set; }
    /// <summary>Stop after this many frames (0 = run until quit).</summary>
    public int MaxFrames { get; set; }
    /// <summary>The screen the app opens on: the login screen, or the menu when offline.</summary>
    public string FirstScene => Offline ? "MenuScene" : "LoginSplash";
    /// <summary>No server at all: the menu's offline play only (window tests, benches).</summary>
    public bool Offline { get; set; }
    public bool Hidden { get; set; }
    public bool Msaa { get; set; }
    /// <summary>Also print the developers' trace (debug lines); off by default.</summary>
    public bool Debug { get; set; }
    /// <summary>Test mode: the game's random source starts from this seed, so a run can be repeated draw for
    /// draw; none (the default) seeds it from the system.</summary>
    public int? Seed { get; set; }
    /// <summary>Test mode: every frame counts as this many real seconds, however long it took, so a scripted run
    /// repeats frame for frame; none (the default) takes each frame's own time.</summary>
    public double? FrameStep { get; set; }
    public List<string> ConfigArgs { get; } = new();
    /// <summary>Print <see cref="Usage"/> and stop; needs no display.</summary>
    public bool Help { get; set; }

    public const string Usage = """
        Usage: Tavlora.Desktop [options] [--Section:Key=value ...]

        Tavlora, a Ludo game. Without a configured server it starts this machine's own server
        (127.0.0.1, port 5080 or the next free one) and opens the login screen.

        Options:
          --server URL        play on the server at URL instead (same as --Backend:BaseUrl=URL)
          --offline           no server: offline play against the computer and pass-and-play only
          --width N --height N  window size (default 540 x 960; it can be resized)
          --mute              no sound
          --speed X           game seconds per real second (tests)
          --script FILE       run a list of player steps (the test mode)
          --debug             also print the game's debug trace
          --seed N            start the game's random numbers from N (tests: the same throws every run)
          --step S            count every frame as S real seconds (tests: the same frames every run)
          --help              this text

        Settings (appsettings.json beside the executable, TAVLORA__Section__Key variables, or
        --Section:Key=value) are passed on to the local server too, for example:
          --Server:Port=5080                       the local server's port
          --Verification:DevelopmentCode=123456    the local server's one sign-in code
          --Local:GraceSeconds=10                  how long it outlives its last game
          --Support:Email=help@example.com         the address "Contact us" shows
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {a} needs a value");
            switch (a)
            {
                case "--width": o.Width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": o.Height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--speed": o.Speed = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--script": o.Script = Next(); break;
                case "--mute": o.Mute = true; break;
                case "--audio-out": o.AudioOut = Next(); break;
                case "--frames": o.MaxFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--hidden": o.Hidden = true; break;
                case "--msaa": o.Msaa = true; break;
                case "--offline": o.Offline = true; break;
                // Another server instead of the local one: the same as --Backend:BaseUrl=URL.
                case "--server": o.ConfigArgs.Add("--Backend:BaseUrl=" + Next()); break;
                case "--debug": o.Debug = true; break;
                case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--step": o.FrameStep = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--help" or "-h": o.Help = true; break;
                default: o.ConfigArgs.Add(a); break;
            }
        }
        if (o.Width < 120 || o.Height < 200) throw new ArgumentException("the window must be at least 120 x 200");
        if (o.Speed <= 0 || o.Speed > 50) throw new ArgumentException("--speed must be above 0 and at most 50");
        if (o.FrameStep is <= 0 or > 0.25) throw new ArgumentException("--step must be above 0 and at most 0.25 seconds");
        return o;
    }
}

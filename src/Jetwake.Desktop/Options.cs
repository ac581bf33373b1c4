/*
 * Turns the argument array into one Options object that start-up reads, or into a one-line error.
 * Parse walks the arguments once, checks each value as it meets it, then checks how the options
 * combine and falls back to the environment for the server address. A nullable field left null
 * means the option was not given, and whoever reads the field picks the default, as GameSession
 * does for the scene, the seed and the data folder. DefaultDataDir works out that folder's path,
 * and GameSession creates it.
 */
using System.Globalization;

namespace Jetwake.Desktop;

/// <summary>The command line. No configuration file: options and environment variables only.</summary>
public sealed class Options
{
    public string? DataDir;
    public bool Headless;
    /// <summary>
    /// Null means no frame limit; Parse lets through only 1 or more. With Headless and Autopilot
    /// both set, null also turns on QuitAfterRace in GameSession.Start.
    /// </summary>
    public int? Frames;
    public string? Scene;
    /// <summary>
    /// Null makes GameSession seed from Environment.TickCount; 0 and negative numbers are valid
    /// seeds.
    /// </summary>
    public int? Seed;
    public bool Offline;
    /// <summary>
    /// Still null after Parse when neither --server nor JETWAKE_SERVER gave an address. Offline
    /// wins over it: GameSession then uses an empty address.
    /// </summary>
    public string? Server;
    public bool Stats;
    public bool Help;
    public string? Screenshot;
    public bool Autopilot;
    public bool Uncapped;

    /// <summary>
    /// Kept by hand, so a new option needs a line here as well as a case in Parse. The closing
    /// quotes set how much indentation is stripped from each line.
    /// </summary>
    public const string Usage = """
        Jetwake - a jet-ski racing game

        Usage: Jetwake.Desktop [options]

          --data-dir DIR     data folder (prefs.json, jetwake.log, analytics.jsonl); default: the user's data folder
          --headless         run without a window
          --frames N         quit after N frames
          --scene NAME       open this scene first (Selection, GamePlay, "GamePlay 4", "GamePlay 5")
          --seed N           seed of the simulation's random numbers (repeatable races)
          --autopilot        a driving bot steers the player's craft
          --offline          no network: no ads, banner or push messages
          --server URL       the maker's web server (also JETWAKE_SERVER), e.g. http://127.0.0.1:5080
          --screenshot PATH  write a PNG of the last frame before quitting
          --stats            print frame statistics at quit
          --uncapped         no vsync and no frame cap (benchmarks)
          --help             print this help

        In the window: F11 toggles fullscreen, F12 saves a screenshot into the data folder.
        """;

    /// <summary>Parses the arguments; on a bad one returns null and a one-line message.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves i past it, so the loop does not read it again as
            // an option. An argument starting with "--" counts as a missing value: "--scene
            // --stats" is refused, while "--seed -5" works because of its single dash.
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                // Only sets the flag, so a bad argument further along still ends in an error
                // instead of the help text.
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--stats": o.Stats = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot: \"{o.Screenshot}\" must end in .png"; return null; }
                    break;
                case "--server":
                    o.Server = Value();
                    // A missing value arrives as null, which IsHttpUrl refuses too.
                    if (!IsHttpUrl(o.Server)) { error = $"--server: \"{o.Server}\" is not an http or https address"; return null; }
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail to parse,
                    // and 0 is caught by the range test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = $"--frames: \"{v}\" is not a positive whole number"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) { error = $"--seed: \"{v}\" is not a whole number"; return null; }
                    o.Seed = n;
                    break;
                }
                default:
                    error = $"unknown option \"{a}\" (try --help)";
                    return null;
            }
        }
        if (o.Headless && o.Screenshot is not null)
        {
            // Without a window there is no picture; saying so beats exiting 0 with no file.
            error = "--screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        // The environment is read only when --server is absent, so a bad JETWAKE_SERVER cannot
        // stop a run that names its own server. An empty variable counts as unset.
        if (o.Server is null)
        {
            var env = System.Environment.GetEnvironmentVariable("JETWAKE_SERVER");
            if (!string.IsNullOrEmpty(env))
            {
                if (!IsHttpUrl(env)) { error = $"JETWAKE_SERVER: \"{env}\" is not an http or https address"; return null; }
                o.Server = env;
            }
        }
        return o;
    }

    /// <summary>
    /// False for null, relative addresses and other schemes such as ftp.
    /// </summary>
    public static bool IsHttpUrl(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    public static string DefaultDataDir()
    {
        var baseDir = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData, System.Environment.SpecialFolderOption.Create);
        // The system can return an empty path here; the fallback keeps the result from becoming a
        // bare relative "Jetwake".
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Jetwake");
    }
}

using Jetwake;
using Jetwake.GameDriver;
using Jetwake.Platform;

// Usage: Jetwake.GameDriver --data-dir DIR --seed N [--races N] [--journal]
// Plays the real game headless in DIR (prefs.json, jetwake.log) and reports on standard output what it saw;
// with --journal, also every frame's store changes (see JournalingPreferences). Exit code 0 when the races
// were played, 3 when the game got stuck or quit.
string? dataDir = null;
int seed = 1, races = int.MaxValue;
bool journal = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--data-dir": dataDir = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--races": races = int.Parse(args[++i]); break;
        case "--journal": journal = true; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
if (dataDir is null) { Console.Error.WriteLine("--data-dir is needed"); return 2; }
Directory.CreateDirectory(dataDir);

var output = Console.Out;
var log = new FileLogSink(Path.Combine(dataDir, "jetwake.log"), echoToStderr: false);
Log.AddSink(log);
var file = new FilePreferences(Path.Combine(dataDir, "prefs.json"));
IPreferenceBacking store = journal ? new JournalingPreferences(file, output) : file;
using var host = new HeadlessHost(store, seed: seed);

// As the desktop game online, without a server: the house ads show, the banner asks nothing of anyone.
Services.Network = new FixedNetworkStatus(NetworkReachability.ReachableViaLocalAreaNetwork);
var ads = new CountingAds(new HouseAdService(() => true));
ads.Rewarded += () => { output.Write("REWARD\n"); output.Flush(); };
Services.Ads = ads;
GameSettings.Autopilot = true;
GameSettings.Headless = true;
GameSettings.QuitAfterRace = false;
JetwakeGame.RegisterScenes();
host.Load(JetwakeGame.FirstScene);

var player = new Player(host, new Random(seed), output);
bool ok = player.Play(races);
host.Engine.Shutdown();
log.Dispose();
return ok ? 0 : 3;

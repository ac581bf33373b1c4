using System.Diagnostics;
using System.Text.Json;
using Jetwake.Platform;
using Xunit.Abstractions;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// The real game, headless, buying, winning and moving the volumes in a loop, killed (SIGKILL) at 50 random
/// moments. Each time prefs.json parses, holds exactly the values of one frame's end, and that frame is no
/// earlier than the last one whose write had returned before the kill. The game then starts again on it.
/// </summary>
public sealed class KillTests : IDisposable
{
    private const int Players = 5;
    private const int KillsEach = 10;

    private readonly string _dir = Directory.CreateTempSubdirectory("jetwake-kill").FullName;
    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A store's content: key to "i:value" or "f:bits", as the driver's journal writes it.</summary>
    private static SortedDictionary<string, string> Read(string path, string who)
    {
        var state = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return state;
        var bytes = File.ReadAllBytes(path);
        try { JsonDocument.Parse(bytes).Dispose(); }
        catch (JsonException e) { Assert.Fail($"{who}: prefs.json does not parse ({e.Message}):\n{System.Text.Encoding.UTF8.GetString(bytes)}"); }
        var store = new FilePreferences(path);
        Assert.True(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.corrupt-*").Length == 0, $"{who}: the store set prefs.json aside");
        foreach (var (k, v) in store.IntValues) state[k] = "i:" + v;
        foreach (var (k, v) in store.FloatValues) state[k] = "f:" + BitConverter.SingleToInt32Bits(v);
        return state;
    }

    private static string Show(IReadOnlyDictionary<string, string> s) => string.Join(", ", s.Select(kv => kv.Key + "=" + kv.Value));

    private sealed class Seen
    {
        public bool Won, Bought, Volume;
    }

    [Fact]
    public void Killed_at_any_moment_the_store_keeps_every_frame_that_ended()
    {
        int master = GameDriver.MasterSeed();
        var clock = Stopwatch.StartNew();
        var seen = new Seen();
        // A thread for each player: the kills keep their moments however busy the thread pool is.
        var kills = new int[Players];
        var failures = new Exception?[Players];
        var threads = Enumerable.Range(0, Players).Select(p => new Thread(() =>
        {
            try { kills[p] = Career(p, master, seen); }
            catch (Exception e) { failures[p] = e; }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var f in failures)
            if (f is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(f).Throw();
        _output.WriteLine($"seed {master}: {kills.Sum()} kills in {clock.Elapsed.TotalSeconds:F1} s; won {seen.Won}, bought {seen.Bought}, moved a volume {seen.Volume}");
        Assert.Equal(Players * KillsEach, kills.Sum());
        // The kills fell while the game did all it does with the store.
        Assert.True(seen.Won && seen.Bought && seen.Volume, $"seed {master}: won {seen.Won}, bought {seen.Bought}, moved a volume {seen.Volume}");
    }

    private int Career(int player, int master, Seen seen)
    {
        string data = Path.Combine(_dir, "player" + player);
        string prefs = Path.Combine(data, "prefs.json");
        var rng = new Random(master + player);
        // One run of each player lives long enough to finish a race even on a slow machine.
        int longRun = rng.Next(KillsEach);
        int kills = 0;
        for (int k = 0; k < KillsEach; k++)
        {
            int seed = master + player * 1000 + k;
            string who = $"player {player}, run {k} (seed {seed}, JETWAKE_RELIABILITY_SEED={master})";
            var before = Read(prefs, who);

            using var game = Child.Start(GameDriver.StartInfo(data, seed, journal: true));
            // From before the first frame to well into a race; every other time at the next write after
            // that, as the store is being written (a moment too short to hit by chance).
            Thread.Sleep(TimeSpan.FromSeconds(k == longRun ? 5 + rng.NextDouble() * 4 : 0.05 + rng.NextDouble() * 4.0));
            if (k % 2 == 1) game.WaitForOutput("\nW ", TimeSpan.FromSeconds(2));
            bool ended = game.HasExited;
            game.Kill(); // SIGKILL
            Assert.False(ended, $"{who}: the game ended by itself: {game.Stderr}");
            string journal = game.Stdout;
            kills++;

            // Only whole lines count: a line cut by the kill was not written in full, so its write never began.
            var lines = journal.Split('\n');
            var snapshots = new List<SortedDictionary<string, string>> { new(before, StringComparer.Ordinal) };
            int durable = 0; // the last snapshot whose write had returned
            for (int i = 0; i < lines.Length - 1; i++)
            {
                var line = lines[i];
                if (line.StartsWith("W ", StringComparison.Ordinal))
                {
                    var next = new SortedDictionary<string, string>(snapshots[^1], StringComparer.Ordinal);
                    foreach (var (key, value) in JsonSerializer.Deserialize<Dictionary<string, string>>(line[2..])!)
                    {
                        Note(seen, key, value, snapshots[^1]);
                        next[key] = value;
                    }
                    snapshots.Add(next);
                }
                else if (line == "D") durable = snapshots.Count - 1;
            }

            var after = Read(prefs, who);
            int match = snapshots.FindLastIndex(s => s.SequenceEqual(after));
            Assert.True(match >= 0, $"{who}: prefs.json holds values that were never written together: {Show(after)}\nlast written: {Show(snapshots[^1])}");
            Assert.True(match >= durable, $"{who}: prefs.json went back to frame {match} of {snapshots.Count - 1}, but frame {durable} was on disk: {Show(after)}");
        }
        return kills;
    }

    private static void Note(Seen seen, string key, string value, IReadOnlyDictionary<string, string> was)
    {
        lock (seen)
        {
            if (key == "PlayerMoney" && int.Parse(value[2..]) - (was.TryGetValue(key, out var m) ? int.Parse(m[2..]) : 0) == 750) seen.Won = true;
            if ((key.StartsWith("jetski", StringComparison.Ordinal) && key != "jetski0") || (key.StartsWith("character", StringComparison.Ordinal) && key != "character0")) seen.Bought = true;
            if (key is "music" or "isSound") seen.Volume = true;
        }
    }
}

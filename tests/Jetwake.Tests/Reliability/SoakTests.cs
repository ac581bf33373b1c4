/*
 * Starts twelve headless games as child processes, gathers their printed reports, and replays each
 * report against the game's rules. The test seeds a data directory for each player, lets Run fill
 * the mutable fields of its Career on a separate thread, and joins all the threads before it reads
 * those fields. Check then walks the lines in order, carrying the expected UnlockLevels from one
 * to the next, and finally compares the totals with the store on disk. The wins, losses and levels
 * it returns are summed over all players for the closing assertions.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Jetwake.Assets;
using Jetwake.Platform;
using Xunit.Abstractions;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// A hundred races of the real game, headless, with random presses in the menus between them: no error in
/// the log, the coins add up to what was won, rewarded and paid, and the levels open as the rule says.
/// Twelve players race at once in child processes, one for each level they start with as the highest open
/// (a returning player's store holds only "UnlockLevels"), so all twelve levels are raced.
/// </summary>
public sealed partial class SoakTests : IDisposable
{
    private const int Races = 100;
    private const int WinCoins = 750;
    /// <summary>
    /// Indexed by overall level divided by 4, so the order matters: levels 0 to 3 run in the first
    /// scene, 4 to 7 in the second and 8 to 11 in the third.
    /// </summary>
    private static readonly string[] Themes = { "GamePlay", "GamePlay 4", "GamePlay 5" };

    private readonly string _dir = Directory.CreateTempSubdirectory("jetwake-soak").FullName;
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The constructor values are the player's orders; the fields below stay at their defaults
    /// until Run sets them on the player's thread.
    /// </summary>
    private sealed record Career(int Player, int Seed, string DataDir, int Races)
    {
        public int ExitCode;
        public string[] Lines = Array.Empty<string>();
        public string Stderr = "";
    }

    /// <summary>
    /// The three patterns are anchored at both ends, so a report line whose format changes matches
    /// none of them and fails in Check as unexpected. The overall level may carry a minus sign, so
    /// that a negative one is read and then refused by the range check.
    /// </summary>
    [GeneratedRegex("""^RACE scene="(?<scene>[^"]*)" overall=(?<o>-?\d+) unlock=(?<u>\d+) level=(?<l>\d+) total=(?<t>-?\d+) autopilot=(?<a>[01])$""")]
    private static partial Regex RaceLine();

    [GeneratedRegex(@"^RESULT (?<r>win|loss) unlock=(?<u>\d+) money=(?<m>-?\d+)$")]
    private static partial Regex ResultLine();

    [GeneratedRegex(@"^LEVELS playable=(?<p>\d+) unlock=(?<u>\d+)$")]
    private static partial Regex LevelsLine();

    [Fact]
    public void A_hundred_races_keep_the_coins_and_the_levels_right()
    {
        int master = GameDriver.MasterSeed();
        // The division leaves a remainder that goes to the first players: 100 / 12 is 8 with 4
        // over, so players 0 to 3 run 9 races and the other eight run 8, 36 + 64 = 100.
        var careers = Enumerable.Range(0, 12)
            .Select(i => new Career(i, master + i * 7919, Path.Combine(_dir, "player" + i), Races / 12 + (i < Races % 12 ? 1 : 0)))
            .ToList();
        foreach (var c in careers)
        {
            Directory.CreateDirectory(c.DataDir);
            // Player 0 gets no file and so starts from an empty store, which Check counts as
            // UnlockLevels 0.
            if (c.Player > 0) File.WriteAllText(Path.Combine(c.DataDir, "prefs.json"), $$"""{ "version": 1, "int": { "UnlockLevels": {{c.Player}} } }""");
        }

        var clock = Stopwatch.StartNew();
        // As many players at once as there are cores, each on a thread of its own.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount));
        var threads = careers.Select(c => new Thread(() =>
        {
            // Waiting happens before the try, so the finally gives back only a slot that was
            // really taken.
            slots.Wait();
            try { Run(c); }
            finally { slots.Release(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        _output.WriteLine($"seed {master}: {Races} races by {careers.Count} players in {clock.Elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} cores");

        var raced = new HashSet<int>();
        int wins = 0, losses = 0;
        foreach (var c in careers)
        {
            string who = $"player {c.Player} (seed {c.Seed}, JETWAKE_RELIABILITY_SEED={master})";
            // The exit code is checked before the log is opened, so a player that died early is
            // reported with its last eight lines and its standard error.
            Assert.True(c.ExitCode == 0, $"{who} exited {c.ExitCode}:\n{string.Join("\n", c.Lines.TakeLast(8))}\n{c.Stderr}");
            Assert.True(c.Stderr.Length == 0, $"{who} wrote to standard error: {c.Stderr}");
            var errors = File.ReadAllLines(Path.Combine(c.DataDir, "jetwake.log")).Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, $"{who} logged:\n{string.Join("\n", errors)}");
            var career = Check(c, who);
            raced.UnionWith(career.Levels);
            wins += career.Wins;
            losses += career.Losses;
        }
        _output.WriteLine($"wins {wins}, losses {losses}, levels raced: {string.Join(" ", raced.Order())}");
        Assert.Equal(Races, wins + losses);
        Assert.Equal(Enumerable.Range(0, 12), raced.Order());
        Assert.True(losses > 0, "no race was lost: the losing side of the rules went untried");
    }

    private static void Run(Career c)
    {
        using var game = Child.Start(GameDriver.StartInfo(c.DataDir, c.Seed, c.Races));
        // A player still running after ten minutes is killed, and what it printed until then is
        // still collected.
        if (!game.WaitForExit(TimeSpan.FromMinutes(10))) game.Kill();
        // Dropping empty entries removes the piece after the final newline, which Check would
        // refuse as an unexpected line.
        c.Lines = game.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        c.Stderr = game.Stderr.Trim();
        c.ExitCode = game.Process.ExitCode;
    }

    private sealed record Outcome(int Wins, int Losses, HashSet<int> Levels);

    /// <summary>Walks one player's report: every race, every result, every visit to the menu; then the coins.</summary>
    private static Outcome Check(Career c, string who)
    {
        int unlock = c.Player; // what the player's store started with
        int wins = 0, losses = 0, rewards = 0;
        var levels = new HashSet<int>();
        Match? race = null;
        foreach (var line in c.Lines)
        {
            string at = $"{who}, at \"{line}\"";
            if (LevelsLine().Match(line) is { Success: true } lv)
            {
                int u = int.Parse(lv.Groups["u"].Value);
                Assert.True(u == unlock, $"{at}: the menu reads UnlockLevels {u}, the last race left {unlock}");
                // With UnlockLevels 3, levels 0 to 3 make 4 playable. The cap holds the count at
                // 12 once level 11 is won and UnlockLevels reaches 12.
                Assert.True(int.Parse(lv.Groups["p"].Value) == Math.Min(u + 1, 12), $"{at}: levels 0 to {u} should be playable");
            }
            else if (RaceLine().Match(line) is { Success: true } r)
            {
                int o = int.Parse(r.Groups["o"].Value);
                Assert.True(o >= 0 && o <= unlock, $"{at}: a level that is not playable was raced (UnlockLevels {unlock})");
                Assert.True(int.Parse(r.Groups["u"].Value) == unlock, $"{at}: UnlockLevels changed outside a race");
                Assert.True(int.Parse(r.Groups["t"].Value) == o, $"{at}: TotalUnlockLevel is not the level pressed");
                // Level 9 must be course 9 % 4 = 1 in Themes[9 / 4], which is "GamePlay 5".
                Assert.True(int.Parse(r.Groups["l"].Value) == o % 4 && r.Groups["scene"].Value == Themes[o / 4], $"{at}: the wrong course");
                levels.Add(o);
                race = r;
            }
            else if (ResultLine().Match(line) is { Success: true } res)
            {
                Assert.True(race is not null, $"{at}: a result without a race");
                int o = int.Parse(race!.Groups["o"].Value);
                bool won = res.Groups["r"].Value == "win";
                // Only a win on the highest open level opens another: with UnlockLevels 3, winning
                // level 3 gives 4, while winning level 2 or losing level 3 leaves 3.
                int expected = won && o == unlock ? unlock + 1 : unlock;
                int after = int.Parse(res.Groups["u"].Value);
                Assert.True(after == expected, $"{at}: after a {(won ? "win" : "loss")} of level {o} with UnlockLevels {unlock}, it should be {expected}");
                unlock = after;
                if (won) wins++; else losses++;
            }
            else if (line == "REWARD") rewards++;
            else if (line.StartsWith("ABANDON", StringComparison.Ordinal)) race = null;
            else Assert.True(line.StartsWith("DONE", StringComparison.Ordinal), $"{at}: an unexpected line");
        }
        // Abandoned races add to neither count, so a player must finish its full number besides
        // any it left.
        Assert.True(wins + losses == c.Races, $"{who}: {wins + losses} races of {c.Races}");

        // The ledger: everything paid in, less everything bought.
        var store = new FilePreferences(Path.Combine(c.DataDir, "prefs.json"));
        int paid = 0;
        // Both loops start at 1, so item 0 never counts as a purchase.
        for (int i = 1; i < CraftModels.CraftPrices.Length; i++)
            if (store.TryGetInt("jetski" + i, out int owned) && owned == 1) paid += CraftModels.CraftPrices[i];
        for (int i = 1; i < CraftModels.OutfitPrices.Length; i++)
            if (store.TryGetInt("character" + i, out int owned) && owned == 1) paid += CraftModels.OutfitPrices[i];
        int balance = store.TryGetInt("PlayerMoney", out int m) ? m : 0;
        // No starting store holds money, so the ledger begins at zero; three wins alone, for
        // example, must leave 2250 coins.
        Assert.True(balance == WinCoins * wins + SelectionScene.RewardCoins * rewards - paid,
            $"{who}: the store holds {balance} coins; {wins} wins x {WinCoins} + {rewards} rewards x {SelectionScene.RewardCoins} - {paid} paid = {WinCoins * wins + SelectionScene.RewardCoins * rewards - paid}");
        // A missing key is accepted only when nothing was ever opened, as for player 0 without a
        // win on level 0.
        Assert.True(store.TryGetInt("UnlockLevels", out int stored) ? stored == unlock : unlock == 0, $"{who}: UnlockLevels on disk is not {unlock}");
        return new Outcome(wins, losses, levels);
    }
}

/*
 * Starts the game on preference files that are damaged, hold odd numbers or sit in a folder that
 * refuses writes, then checks the files and the log. Four tests run a child process and afterwards
 * read its output and reopen the store with FilePreferences. The other two stay inside the test
 * process, one stepping a GameSession and one calling FilePreferences directly, because they
 * restore write access midway and look at the state in between. The lifetime of an Unwritable
 * marks the stretch in which saving fails, and it has to end before Dispose deletes the folder.
 */
using System.Text;
using System.Text.Json;
using Jetwake.Desktop;
using Jetwake.Platform;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// The game started on a damaged store, or in a folder it cannot write: it starts, says what happened in one
/// log line (and on screen while it cannot save), and never writes over a file it could not read.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jetwake-damaged").FullName;
    private string Prefs => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Later checks rely on these numbers: 1234 must appear as the money on screen, and
    /// UnlockLevels 3 must survive a save that recovers. It holds no jetski0, so that key can only
    /// come from a running game.
    /// </summary>
    private const string GoodStore = """
        {
          "version": 1,
          "int": { "PlayerMoney": 1234, "UnlockLevels": 3, "SelectFlag": 5 },
          "float": { "music": 0.25 }
        }
        """;

    /// <summary>
    /// The strings are both the case names and the keys of the switch in Damaged. A new kind needs
    /// an arm there as well, or the test ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> DamagedKinds => new()
    {
        "empty", "truncated", "garbage", "text of a string where an integer goes", "a list where the integers go",
        "a fraction where an integer goes", "an integer beyond 32 bits", "a float beyond its range", "a boolean volume",
        "no version", "10 MB",
    };

    /// <summary>
    /// Several kinds are valid JSON that fails for its values: 99999999999 is above the int maximum
    /// of 2147483647, and 1e39 is above the float maximum of about 3.4e38. For "10 MB" the closing
    /// brace is cut off, a long "pad" member is added and the object is closed again, so the size
    /// is what sets it apart from GoodStore.
    /// </summary>
    private static byte[] Damaged(string kind) => kind switch
    {
        "empty" => Array.Empty<byte>(),
        "truncated" => Encoding.UTF8.GetBytes(GoodStore[..(GoodStore.Length / 2)]),
        "garbage" => Garbage(4096),
        "text of a string where an integer goes" => Store("\"int\": { \"PlayerMoney\": \"lots\" }"),
        "a list where the integers go" => Store("\"int\": [1234, 3]"),
        "a fraction where an integer goes" => Store("\"int\": { \"PlayerMoney\": 12.5 }"),
        "an integer beyond 32 bits" => Store("\"int\": { \"PlayerMoney\": 99999999999 }"),
        "a float beyond its range" => Store("\"float\": { \"music\": 1e39 }"),
        "a boolean volume" => Store("\"float\": { \"music\": true }"),
        "no version" => Encoding.UTF8.GetBytes("{ \"int\": { \"PlayerMoney\": 5 } }"),
        // A store as the game writes it, grown to 10 MB: too big to be one.
        "10 MB" => Encoding.UTF8.GetBytes(GoodStore.TrimEnd()[..^1] + ", \"pad\": \"" + new string('x', 10 * 1024 * 1024) + "\" }"),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Adds a valid version, so the body is the one thing wrong with the store.
    /// </summary>
    private static byte[] Store(string body) => Encoding.UTF8.GetBytes("{ \"version\": 1, " + body + " }");

    private static byte[] Garbage(int n)
    {
        var bytes = new byte[n];
        // The fixed seed repeats the same bytes from run to run, so a failing case can be tried
        // again unchanged.
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The data folder is _dir itself, so the run picks up the prefs.json the test has just written
    /// and leaves its log and any file set aside where the checks look for them.
    /// </summary>
    private GameProcess.Result RunGame(int frames = 30) =>
        GameProcess.Run(new[] { "--headless", "--offline", "--data-dir", _dir, "--frames", frames.ToString(), "--seed", "1" }, timeout: TimeSpan.FromSeconds(60));

    private static string[] StoreLines(IEnumerable<string> lines) => lines.Where(l => l.StartsWith("Preferences:", StringComparison.Ordinal)).ToArray();

    private string[] LogLines() => File.ReadAllLines(Path.Combine(_dir, "jetwake.log"));

    [Theory]
    [MemberData(nameof(DamagedKinds))]
    public void A_damaged_store_is_set_aside_whole_and_the_game_starts_afresh(string kind)
    {
        var bytes = Damaged(kind);
        File.WriteAllBytes(Prefs, bytes);

        var r = RunGame();

        Assert.True(r.ExitCode == 0, GameProcess.Describe(r));
        var log = LogLines();
        var line = Assert.Single(StoreLines(log));
        Assert.Contains("could not be read", line);
        Assert.DoesNotContain(log, l => l.StartsWith("ERROR", StringComparison.Ordinal));

        // The suffix is matched by a wildcard because the test does not predict it. The name found
        // must then appear in the log line, which ties the message to the actual file.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // The game went on and saved its own start: a store of its own, not the damaged one.
        var fresh = new FilePreferences(Prefs);
        // No text built by Damaged mentions jetski0, so finding it proves that the game saved
        // after the failed read. PlayerMoney does occur in several of them, and its absence shows
        // that nothing was salvaged from a rejected file.
        Assert.True(fresh.TryGetInt("jetski0", out int owned) && owned == 1);
        Assert.False(fresh.HasKey("PlayerMoney"));
    }

    [Theory]
    [InlineData("Selection")]
    [InlineData("GamePlay")]
    [InlineData("GamePlay 4")]
    [InlineData("GamePlay 5")]
    public void Values_a_store_can_hold_but_the_game_never_writes_start_the_game_quietly(string scene)
    {
        // Every value is a well-formed number, outside what the game itself would store.
        File.WriteAllText(Prefs, """
            {
              "version": 1,
              "int": { "PlayerMoney": -500, "UnlockLevels": 2147483647, "SelectedJetski": 999, "materialChange": -7,
                       "SelectFlag": 12345, "ControlType": 42, "jetski3": 5, "character2": -1, "SelfAdNo": -1,
                       "TotalUnlockLevel": -2147483648, "LevelSelection": 77 },
              "float": { "music": 7.5, "isSound": "NaN" }
            }
            """);

        // Past the menu's 3.8 s decision between the flag and craft panels, or well into a race.
        var r = GameProcess.Run(new[] { "--headless", "--offline", "--data-dir", _dir, "--frames", "300", "--seed", "1", "--scene", scene, "--autopilot" }, timeout: TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 0, GameProcess.Describe(r));
        var log = LogLines();
        // Numbers that are merely out of the game's range do not count as damage, unlike 12.5 or
        // 99999999999 in an integer's place. The text "NaN" for isSound must pass as readable too.
        Assert.Empty(StoreLines(log));
        Assert.DoesNotContain(log, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));

        var after = new FilePreferences(Prefs);
        Assert.True(after.TryGetInt("PlayerMoney", out int money) && money == -500, "keys the menu does not write are kept");
        Assert.True(after.TryGetInt("UnlockLevels", out int unlocked) && unlocked == int.MaxValue);
        // The stored 999 becomes 0 in the Selection scene; for the race scenes the test makes no
        // claim about this key.
        if (scene == "Selection") Assert.True(after.TryGetInt("SelectedJetski", out int craft) && craft == 0, "the menu resets the craft on show");
        // A stored volume outside 0..1 stays as it is; the sound device takes every volume into that range.
        Assert.Equal(0f, MathUtil.Clamp01(float.NaN));
        Assert.Equal(1f, MathUtil.Clamp01(7.5f));
    }

    [Fact]
    public void In_an_unwritable_folder_the_game_runs_says_so_once_and_leaves_the_store_as_it_was()
    {
        File.WriteAllText(Prefs, GoodStore);
        var before = File.ReadAllBytes(Prefs);
        GameProcess.Result r;
        // The using ends before the checks, so write access is back when the files are inspected.
        // Over 120 frames a message logged at every failed save would show up as more than one
        // line.
        using (new Unwritable(_dir)) r = RunGame(frames: 120);

        Assert.True(r.ExitCode == 0, GameProcess.Describe(r));
        // The log echoes to standard error, which is all there is when the log file cannot be made either.
        var line = Assert.Single(StoreLines(r.StderrLines));
        Assert.Contains("cannot be saved", line);
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(Prefs));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_damaged_store_in_an_unwritable_folder_is_never_written_over()
    {
        var bytes = Damaged("truncated");
        File.WriteAllBytes(Prefs, bytes);
        GameProcess.Result r;
        bool wholeFolder;
        using (var u = new Unwritable(_dir))
        {
            // Copied out here because u is out of scope by the time the checks run. It decides
            // whether a file set aside can be expected at all.
            wholeFolder = u.WholeFolder;
            r = RunGame(frames: 120);
        }

        Assert.True(r.ExitCode == 0, GameProcess.Describe(r));
        var line = Assert.Single(StoreLines(r.StderrLines));
        Assert.Contains("could not be read", line);
        Assert.Equal(bytes, File.ReadAllBytes(Prefs));
        // Where only the save is blocked the file can still be moved aside, and it is, intact.
        if (!wholeFolder) Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void While_saving_fails_a_notice_shows_and_once_it_works_again_nothing_is_lost()
    {
        File.WriteAllText(Prefs, GoodStore);
        var options = Options.Parse(new[] { "--headless", "--offline", "--data-dir", _dir, "--seed", "1" }, out _)!;
        // Created before the session starts, so that the game's first saves already fail. It is
        // disposed midway and again in the outer finally, which covers a check failing earlier, so
        // a second Dispose has to be harmless.
        var unwritable = new Unwritable(_dir);
        try
        {
            using var session = GameSession.Start(options, out var error) ?? throw new InvalidOperationException(error);
            var log = new ListLogSink();
            // The sink is attached after the session has started, so messages from the start
            // itself are not in it. The test looks up just the later line about saving working
            // again.
            Log.AddSink(log);
            try
            {
                session.OpenFirstScene();
                for (int i = 0; i < 10; i++) session.Engine.Frame(HeadlessHost.FrameTime);

                var notice = session.Engine.Overlay.Find(SaveNotice.ObjectName)!.GetComponent<SaveNotice>()!;
                Assert.True(notice.Showing);
                Assert.StartsWith("Progress cannot be saved", notice.Text!.Text);
                Assert.Equal("1234", Jetwake.cashSystem.CashInstance!.MoneyText!.Text); // what could be read is used

                PreferenceStore.setInt("PlayerMoney", 2000); // progress made while it cannot be saved
                session.Engine.Frame(HeadlessHost.FrameTime);
                unwritable.Dispose();
                var store = (FilePreferences)PreferenceStore.Backing;
                var waited = System.Diagnostics.Stopwatch.StartNew();
                // A retry waits for its pause to pass in real time, so one frame after access
                // returns need not be enough. The loop sleeps between frames and gives up after
                // three retry intervals, which leaves the failure to the check on Showing below.
                while (notice.Showing && waited.Elapsed < store.RetryInterval * 3)
                {
                    Thread.Sleep(20);
                    session.Engine.Frame(HeadlessHost.FrameTime);
                }
                session.Engine.Frame(HeadlessHost.FrameTime);

                Assert.False(notice.Showing);
                Assert.Contains("Preferences: saving works again", log.Lines);
                // A new FilePreferences reads from disk and not from the session's memory. The
                // three values have different origins: 2000 was set while saving failed, 3 came
                // from the first file, and jetski0 was added by the game's start, so the recovered
                // save must hold them together.
                var saved = new FilePreferences(Prefs);
                Assert.True(saved.TryGetInt("PlayerMoney", out int money) && money == 2000);
                Assert.True(saved.TryGetInt("UnlockLevels", out int unlocked) && unlocked == 3);
                Assert.True(saved.TryGetInt("jetski0", out int owned) && owned == 1);
                session.Engine.Shutdown();
            }
            finally
            {
                Log.RemoveSink(log);
                // Needed even when a check has failed, since the statics outlive this test and
                // would otherwise reach later ones in the same process.
                session.Engine.ActiveScene.IsLoaded = false; // the statics its behaviours published stop counting as live
            }
        }
        finally { unwritable.Dispose(); }
    }

    [Fact]
    public void While_saving_fails_the_store_tries_again_after_a_pause_not_every_frame_and_always_before_quitting()
    {
        File.WriteAllText(Prefs, GoodStore);
        // The interval has to be longer than the 60 flushes below take together, yet shorter than
        // the 350 ms sleep that is meant to outlast it.
        var store = new FilePreferences(Prefs) { RetryInterval = TimeSpan.FromMilliseconds(300) };
        using (var u = new Unwritable(_dir))
        {
            // The first Flush fails and starts the pause; the other 59 fall within it and do not
            // try, so the count stays at 1. The last value set is 2000 + 59 = 2059, which the
            // final check expects on disk.
            for (int frame = 0; frame < 60; frame++)
            {
                store.SetInt("PlayerMoney", 2000 + frame); // a value changes every frame
                store.Flush();
            }
            Assert.Equal(1, store.FailedSaves);
            Assert.NotNull(store.SaveError);
            // This call ignores the pause, so the count goes from 1 to 2. Its failure starts a new
            // pause, which the sleep below must outlast before a plain Flush makes the third
            // attempt.
            store.FlushBeforeQuit();
            Assert.Equal(2, store.FailedSaves);

            Thread.Sleep(350);
            store.Flush();
            Assert.Equal(3, store.FailedSaves);
        }
        store.Flush(); // writable again, but the pause after the last failure is not over
        Assert.Equal(GoodStore, File.ReadAllText(Prefs));
        // Skips the pause still running, writes the pending 2059 and clears SaveError.
        store.FlushBeforeQuit();
        Assert.Null(store.SaveError);
        Assert.True(new FilePreferences(Prefs).TryGetInt("PlayerMoney", out int money) && money == 2059);
    }
}

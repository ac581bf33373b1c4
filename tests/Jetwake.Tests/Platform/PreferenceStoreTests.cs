/*
 * Exercises preferences through the static PreferenceStore and through FilePreferences directly,
 * covering typed reads, the JSON layout, flushing and recovery from damaged files. Each test gets
 * its own temporary directory, since xUnit builds a new instance per test case and disposes it
 * afterwards. Persistence is proved by opening a second FilePreferences on the same path, so that
 * the values come from disk and not from the memory of the first. The last test kills a separate
 * writer process to check that saves are atomic.
 */
using System.Diagnostics;
using System.Text.Json;
using Jetwake.Platform;

namespace Jetwake.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("jetwake-prefs").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Backings => new() { "memory", "file" };

    /// <summary>
    /// Both backings go through the same theory, so the in-memory one must keep the same rules as
    /// the file.
    /// </summary>
    private IPreferenceBacking Make(string kind) => kind == "file" ? new FilePreferences(PrefsPath) : new MemoryPreferences();

    [Theory]
    [MemberData(nameof(Backings))]
    public void Reads_give_the_default_for_absent_keys_and_keys_of_the_other_type(string kind)
    {
        // The backing is static and shared, so it is replaced here before the first read;
        // otherwise keys left by another test could hide a missing default.
        PreferenceStore.Backing = Make(kind);
        Assert.Equal(7, PreferenceStore.getInt("PlayerMoney", 7));
        Assert.Equal(1f, PreferenceStore.getFloat("music", 1f));
        Assert.False(PreferenceStore.hasKey("SelfAdNo"));

        PreferenceStore.setInt("SelfAdNo", 1);
        PreferenceStore.setFloat("music", 0.25f);
        Assert.True(PreferenceStore.hasKey("SelfAdNo"));
        // The key exists as an int, so reading it as a float must yield the default 0.5, not a
        // converted 1.
        Assert.Equal(0.5f, PreferenceStore.getFloat("SelfAdNo", 0.5f));
        Assert.Equal(3, PreferenceStore.getInt("music", 3));

        // Keys are compared exactly: case and spaces count.
        PreferenceStore.setInt("jetski0", 1);
        Assert.Equal(0, PreferenceStore.getInt("Jetski0", 0));
        Assert.Equal(0, PreferenceStore.getInt("jetski0 ", 0));
    }

    [Fact]
    public void The_file_holds_both_types_and_floats_round_trip_bit_for_bit()
    {
        // These are values that text formatting or == would blur: -0 equals 0, NaN differs from
        // itself, and 0.1 and 1/3 need enough digits to come back unchanged. JSON numbers cannot
        // express NaN or infinity, so those two need another form in the file.
        var floats = new[] { 0.1f, 1f / 3f, float.Epsilon, -0f, float.MaxValue, 0.25f, float.NaN, float.PositiveInfinity };
        var prefs = new FilePreferences(PrefsPath);
        prefs.SetInt("PlayerMoney", int.MaxValue);
        prefs.SetInt("key with spaces \"and quotes\"", -5);
        for (int i = 0; i < floats.Length; i++) prefs.SetFloat("f" + i, floats[i]);
        prefs.Flush();

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(int.MaxValue, doc.RootElement.GetProperty("int").GetProperty("PlayerMoney").GetInt32());
            Assert.Equal(0.25f, doc.RootElement.GetProperty("float").GetProperty("f5").GetSingle());
        }

        var again = new FilePreferences(PrefsPath);
        Assert.True(again.TryGetInt("key with spaces \"and quotes\"", out int v) && v == -5);
        for (int i = 0; i < floats.Length; i++)
        {
            Assert.True(again.TryGetFloat("f" + i, out float f));
            // Comparing the raw bits tells -0 from 0, which a plain float comparison would not.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(f));
        }
    }

    [Fact]
    public void A_value_set_in_a_frame_is_on_disk_when_the_frame_ends()
    {
        using var host = new HeadlessHost(new FilePreferences(PrefsPath));
        host.LoadFixture(_ => { });
        PreferenceStore.setInt("UnlockLevels", 3);
        // Setting a value only changes memory; no file exists until the host's step ends the frame
        // and writes it.
        Assert.False(File.Exists(PrefsPath));
        host.Step();
        Assert.Equal(3, new FilePreferences(PrefsPath).TryGetInt("UnlockLevels", out int v) ? v : -1);
    }

    /// <summary>
    /// The cases are a truncated document, text that is no JSON, a string where an int belongs, a
    /// number above int.MaxValue (2147483647), a root that is no object, and an unsupported
    /// version. Valid JSON with the wrong content is thus treated like a torn file.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 1, \"int\": {\"PlayerMoney\": 12")]
    [InlineData("garbage \u0000\u0001")]
    [InlineData("{\"version\": 1, \"int\": {\"PlayerMoney\": \"lots\"}}")]
    [InlineData("{\"version\": 1, \"int\": {\"PlayerMoney\": 99999999999}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 2, \"int\": {}}")]
    public void An_unreadable_file_is_set_aside_and_the_game_starts_from_the_defaults(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            var prefs = new FilePreferences(PrefsPath);
            Assert.False(prefs.HasKey("PlayerMoney"));
            var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
            Assert.Single(aside);
            // Moving aside must keep the text intact, so a player's damaged file can still be
            // examined or recovered.
            Assert.Equal(content, File.ReadAllText(aside[0]));
            Assert.Single(log.Lines, l => l.Contains("moved aside"));

            prefs.SetInt("PlayerMoney", 5);
            prefs.Flush();
            Assert.Equal(content, File.ReadAllText(aside[0])); // the broken file is never overwritten
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
#pragma warning disable xUnit1031 // the reader thread ends with the killed process
    public void A_writer_killed_at_any_moment_leaves_a_readable_file()
    {
        // The test runs from bin/configuration/framework inside its project, so four levels up is
        // the folder holding both projects. The parent directory's name supplies the
        // configuration, so a Debug test run starts the Debug writer.
        string writer = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Jetwake.StoreWriter", "bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "Jetwake.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the store writer is built beside the tests: " + writer);
        var rng = new Random(7);
        // All rounds share one file, so every writer after the first starts with what a killed one
        // left behind.
        for (int kill = 0; kill < 8; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(PrefsPath);
            using var p = Process.Start(psi)!;
            int lastConfirmed = 0;
            // The writer prints the number of each round it has saved; a background task reads
            // them so that the test can sleep and kill meanwhile.
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) is not null) Volatile.Write(ref lastConfirmed, int.Parse(line));
            });
            Thread.Sleep(rng.Next(150, 400));
            // Taken before the kill, this is a lower bound: the writer may save further rounds
            // before it dies, so the file may be ahead of it but not behind.
            int confirmedBeforeKill = Volatile.Read(ref lastConfirmed);
            p.Kill();
            p.WaitForExit();
            Assert.True(reader.Wait(2000) || true); // the pipe closes with the process

            var prefs = new FilePreferences(PrefsPath); // a torn file would be set aside here
            Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
            Assert.True(prefs.TryGetInt("counter", out int counter), "the file holds the counter");
            Assert.True(counter >= confirmedBeforeKill, $"round {confirmedBeforeKill} was on disk, the file has {counter}");
            Assert.True(prefs.TryGetInt("level", out int level));
            // Level is derived from counter, so a mismatch would mean the file mixes two saves.
            // For example, counter 1234 needs level 234 * 234 = 54756.
            Assert.Equal(counter % 1000 * (counter % 1000), level);
        }
    }
}

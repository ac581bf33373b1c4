/*
 * Checks the names and parameters of the events an AnalyticsManager sends, when collection is
 * switched on, and how events reach the disk. The first three tests run the manager in a
 * HeadlessHost and read back what the host's analytics recorded; the last one uses FileAnalytics
 * alone in a temporary directory. A frame has to be stepped before the manager's app is set, but
 * events sent earlier are recorded all the same.
 */
using System.Text.Json;
using Jetwake.Platform;

namespace Jetwake.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Each row holds the call, then the expected event name, parameter name and value. A level of
    /// -1 goes into the name unchanged, and a null result leaves the name ending in an underscore
    /// with an empty value.
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string, string, string> Events => new()
    {
        { a => a.LogLevelAtStart(0, 3), "Theme_0_Level_3_START", "Details", "Theme_0_Level_3" },
        { a => a.LogLevelAtStart(0, -1), "Theme_0_Level_-1_START", "Details", "Theme_0_Level_-1" },
        { a => a.LogLevelAtEnd(0, 0, "WIN"), "Theme_0_Level_0_WIN", "Result", "WIN" },
        { a => a.LogLevelAtEnd(1, 2, null), "Theme_1_Level_2_", "Result", "" },
        { a => a.LogCustomEvent("FreeCoins", "ADDED"), "FreeCoins_ADDED", "Details", "ADDED" },
        { a => a.LogCustomEvent("Player_2", "SELECTED"), "Player_2_SELECTED", "Details", "SELECTED" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_are_named_by_their_patterns(Action<AnalyticsManager> send, string name, string param, string value)
    {
        using var host = new HeadlessHost();
        AnalyticsManager reporter = null!;
        host.LoadFixture(s => reporter = s.Create("Analytics").AddComponent<AnalyticsManager>());
        send(reporter);
        // Single throws if there are more events than one, so this also checks that loading the
        // manager records nothing by itself.
        Assert.Equal(new AnalyticsEvent(name, param, value), host.Analytics!.Events.Single());
    }

    [Fact]
    public void The_dependency_check_completes_a_frame_later_and_switches_collection_on()
    {
        using var host = new HeadlessHost();
        AnalyticsManager reporter = null!;
        host.LoadFixture(s => reporter = s.Create("Analytics").AddComponent<AnalyticsManager>());
        // The static instance is already set while app is still null, so code that reaches the
        // manager this early must not count on app.
        Assert.Same(reporter, AnalyticsManager.instance);
        Assert.False(host.Analytics!.CollectionEnabled);
        Assert.Null(reporter.app);
        reporter.LogCustomEvent("Early", "SENT"); // handed over at once, not queued
        Assert.Single(host.Analytics.Events);
        host.Step();
        Assert.True(host.Analytics.CollectionEnabled);
        Assert.NotNull(reporter.app);
    }

    [Fact]
    public void Quitting_reports_from_each_live_reporter_with_the_scene_name()
    {
        using var host = new HeadlessHost();
        host.Register("GamePlay 4", s =>
        {
            s.Create("A").AddComponent<AnalyticsManager>();
            s.Create("B").AddComponent<AnalyticsManager>();
        });
        host.Load("GamePlay 4");
        host.Step();
        host.Engine.Shutdown();
        // Both reporters send the same event, so two equal records are expected. The static
        // instance can hold only one of them, which shows that the quit report does not depend on
        // being that instance.
        Assert.Equal(2, host.Analytics!.Events.Count(e => e == new AnalyticsEvent("Application_Quit_From GamePlay 4", "Details", "From GamePlay 4")));
    }

    [Fact]
    public void The_game_writes_each_event_as_a_json_line()
    {
        var dir = Directory.CreateTempSubdirectory("jetwake-analytics").FullName;
        try
        {
            var path = Path.Combine(dir, "analytics.jsonl");
            // The inner block closes the file before the finally clause deletes its directory.
            using (var file = new FileAnalytics(path))
            {
                file.LogEvent("Theme_0_Level_3_START", "Details", "Theme_0_Level_3");
                file.LogEvent("Application_Quit_From GamePlay 4", "Details", "From GamePlay 4");
                // Written as sent: readable before the service is closed.
                var lines = File.ReadAllLines(path);
                Assert.Equal(2, lines.Length);
                using var doc = JsonDocument.Parse(lines[1]);
                Assert.Equal("Application_Quit_From GamePlay 4", doc.RootElement.GetProperty("name").GetString());
                Assert.Equal("From GamePlay 4", doc.RootElement.GetProperty("params").GetProperty("Details").GetString());
                Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

/*
 * Checks the race clock's counters, its three labels and the reading it gives after it has been
 * hidden. The host steps 60 frames to a second, so frame counts stand for exact times. The clock
 * follows scaled game time, and its milli counter holds tenths of a second that carry into seconds
 * and then minutes. Some tests write the counters directly to reach a rollover without stepping
 * through an hour.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Race;

public class RaceClockTests
{
    private static (LapTimeScript clock, TextLabel min, TextLabel sec, TextLabel tenths) Build(HeadlessHost host)
    {
        LapTimeScript clock = null!;
        TextLabel min = null!, sec = null!, tenths = null!;
        host.LoadFixture(s =>
        {
            var o = s.Create("Clock");
            var m = s.Create("Min", o); min = m.Add(new TextLabel());
            var sc = s.Create("Sec", o); sec = sc.Add(new TextLabel());
            var t = s.Create("Tenths", o); tenths = t.Add(new TextLabel());
            clock = o.Add(new LapTimeScript { MinTimeLable = m, SecTimeLable = sc, milliTimeLable = t });
        });
        return (clock, min, sec, tenths);
    }

    /// <summary>
    /// The bars separate the three labels, so a dot or colon can be traced to the label that holds
    /// it.
    /// </summary>
    private static string Read((LapTimeScript, TextLabel min, TextLabel sec, TextLabel tenths) c) =>
        c.min.Text + "|" + c.sec.Text + "|" + c.tenths.Text;

    /// <summary>
    /// The last case, 5430 frames, is 90.5 s: one minute, thirty seconds and five tenths.
    /// </summary>
    [Theory]
    [InlineData(1, "00|00.|0")]
    [InlineData(6, "00|00.|1")]        // 0.1 s is one whole tenth
    [InlineData(59, "00|00.|9")]       // 9.83 tenths shows 9, no carry yet
    [InlineData(60, "00|01.|0")]       // ten tenths carry into the seconds
    [InlineData(3600, "01|00.|0")]     // a minute of game time reads 01:00
    [InlineData(5430, "01|30.|5")]
    public void The_clock_counts_true_game_time(int frames, string shown)
    {
        using var host = new HeadlessHost();
        var c = Build(host);
        host.Step(frames);
        Assert.Equal(shown, Read(c));
        Assert.Same(c.clock, LapTimeScript.lapTime);
    }

    [Fact]
    public void Carries_keep_the_remainder_so_no_time_is_lost()
    {
        using var host = new HeadlessHost();
        var c = Build(host);
        for (int i = 0; i < 100; i++) host.Step(37); // odd steps: carries in every phase of a second
        // 3700 frames = 61.67 s
        Assert.Equal(1, c.clock.min);
        Assert.Equal(1, c.clock.sec);
        // 61.67 s leaves 6.67 tenths after the carries; dropping the remainder at each carry would
        // fall short of this.
        Assert.InRange(c.clock.milli, 6.6f, 6.7f);
    }

    [Fact]
    public void Pause_stands_the_clock_still_and_slow_motion_halves_it()
    {
        using var host = new HeadlessHost();
        var c = Build(host);
        host.Step(60);
        GameTime.TimeScale = 0f;
        host.Step(120);
        Assert.Equal("00|01.|0", Read(c));
        GameTime.TimeScale = 0.5f;
        // 120 frames at half speed add one second, the same as 60 at full speed.
        host.Step(120);
        Assert.Equal("00|02.|0", Read(c));
    }

    [Fact]
    public void Minutes_get_their_colon_from_ten_and_stop_at_sixty()
    {
        using var host = new HeadlessHost();
        var c = Build(host);
        host.Step();
        // One frame adds about 0.17 tenths, so 9.9 passes ten and the carry runs through seconds
        // and minutes at once, giving 10:00.
        c.clock.min = 9; c.clock.sec = 59; c.clock.milli = 9.9f;
        host.Step();
        Assert.Equal("10:|00.|0", Read(c));
        c.clock.min = 59; c.clock.sec = 58; c.clock.milli = 9.9f;
        host.Step();
        Assert.Equal("59:|59.|0", Read(c));
        // The carry takes the counter to 60, but the minute label isn't rewritten and keeps 59
        // while the seconds go back to 00.
        c.clock.milli = 9.9f;
        host.Step();
        Assert.Equal(60, c.clock.min);
        Assert.Equal("59:|00.|0", Read(c));
    }

    [Fact]
    public void Deactivating_the_clock_stops_it_and_keeps_its_counters()
    {
        using var host = new HeadlessHost();
        var c = Build(host);
        host.Step(90);
        c.clock.Owner.SetActive(false);
        host.Step(600);
        Assert.Equal(1, c.clock.sec);
        // 90 frames are 1.5 s, so five tenths remain; the 600 frames after deactivation add
        // nothing.
        Assert.InRange(c.clock.milli, 4.9f, 5.1f);
    }
}

/// <summary>
/// Reads the clock through ReadingNow, which goes on with game time while the counters of a hidden
/// clock stay put.
/// </summary>
public class RaceClockReadingTests
{
    [Fact]
    public void A_stopped_clock_still_gives_later_arrivals_their_own_time()
    {
        using var host = new HeadlessHost();
        LapTimeScript clock = null!;
        host.LoadFixture(s => clock = s.Create("Clock").AddComponent<LapTimeScript>());
        host.Step(3600); // one minute
        Assert.Equal((1, 0), (clock.ReadingNow().min, clock.ReadingNow().sec));
        clock.Owner.SetActive(false); // a result panel hides the clock
        host.Step(750);                // 12.5 s later a rival arrives
        var (min, sec, milli) = clock.ReadingNow();
        // 60 s + 12.5 s = 72.5 s, formatted as 01:12.5.
        Assert.Equal("01:12.5", Endgamescript.TimeText(min, sec, milli));
        Assert.Equal((1, 0), (clock.min, clock.sec)); // the counters themselves stand still
    }
}

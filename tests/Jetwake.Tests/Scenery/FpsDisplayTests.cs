/*
 * Checks the frame rate display by running frames of a fixed length and reading its counters, then
 * its drawn label. The rate is the number of frames in an interval divided by the interval's game
 * time, so the first two tests choose frame lengths that make the division exact. The last test
 * goes through the key and the GUI command list instead of the fields.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Scenery;

public class FpsDisplayTests
{
    // Frames of 1/16 s keep game time exact in binary, so an interval of 0.125 s ends on its second frame.
    private const double Frame = 0.0625;

    private static FpsDisplay Open(HeadlessHost host)
    {
        FpsDisplay display = null!;
        host.LoadFixture(s => display = s.Create("FPS").Add(new FpsDisplay { interval = 0.125f }));
        return display;
    }

    private static void Run(HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Engine.Frame(Frame);
    }

    [Fact]
    public void An_interval_ends_in_the_frame_where_dt_equals_it()
    {
        using var host = new HeadlessHost();
        var display = Open(host);

        Run(host, 1);
        // No interval has ended yet, so the rate is still 0 while the frame is already counted.
        Assert.Equal((0.0625f, 1, 0), (display.dt, display.flameCnt, display.fps));

        Run(host, 1);
        Assert.Equal(display.interval, display.dt);
        // 2 frames / 0.125 s = 16. The count restarts at 0 and the next interval starts from the
        // present game time.
        Assert.Equal((16, 0, 0.125f), (display.fps, display.flameCnt, display.startTime));
    }

    [Fact]
    public void A_pause_ends_no_interval_and_the_next_rate_counts_the_paused_frames()
    {
        using var host = new HeadlessHost();
        var display = Open(host);
        Run(host, 2);
        Assert.Equal(16, display.fps);

        GameTime.TimeScale = 0f;
        Run(host, 5);
        // With game time stopped dt cannot grow, so the old rate stays while the 5 frames pile up
        // for the next one.
        Assert.Equal((16, 5), (display.fps, display.flameCnt));

        GameTime.TimeScale = 1f;
        Run(host, 2);
        Assert.Equal(56, display.fps); // 7 frames in 0.125 s of game time
    }

    /// <summary>
    /// Top and height are rounded to whole pixels: at 1081 the top 972.9 becomes 973 and the height
    /// 108.1 becomes 108, which still add up to 1081.
    /// </summary>
    [Theory]
    [InlineData(1080, 972f)]
    [InlineData(1081, 973f)]
    public void F3_shows_the_band_a_tenth_of_the_screen_high_at_the_bottom_and_hides_it_again(int height, float top)
    {
        using var host = new HeadlessHost(width: 1920, height: height);
        host.LoadFixture(s => SceneryDressing.AddFpsOverlay(s));
        host.Step();
        Assert.Empty(host.Engine.Gui.Commands);

        host.Tap(Key.F3);
        var label = Assert.Single(host.Engine.Gui.Commands);
        Assert.Equal(new RectF(0, top, 1920, 108), label.Rect);
        Assert.Equal(108, label.FontSize);
        Assert.Equal((TextAlign.TopLeft, Color.White), (label.Alignment, label.Color));
        Assert.StartsWith("FPS:", label.Text);

        host.Tap(Key.F3);
        Assert.Empty(host.Engine.Gui.Commands);
    }
}

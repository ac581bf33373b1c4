/*
 * Judges the desktop program from outside, by its printed lines, exit code, screenshots and the
 * files in its data folder. The window tests start a FixtureWindow and call WaitReady before
 * sending input through XDo or X11Close. Waiting for a printed line keeps the test in step with
 * the window, and WaitExit then gives the exit code. The last test starts the program directly
 * with no display, and reads the help it prints to standard error.
 */
using System.Diagnostics;
using Jetwake.Desktop.Fixtures;

namespace Jetwake.Tests.Desktop;

/// <summary>The real window, drawing the fixture scene and driven with synthetic input.</summary>
public class WindowTests
{
    /// <summary>
    /// Red needs green below 90 and yellow needs it above 140, so no pixel counts as both: (200,
    /// 150, 40) is yellow only.
    /// </summary>
    private static bool IsRed((int r, int g, int b) c) => c.r > 140 && c.g < 90 && c.b < 90;
    private static bool IsYellow((int r, int g, int b) c) => c.r > 170 && c.g > 140 && c.b < 90;
    private static bool IsBright((int r, int g, int b) c) => c.r > 200 && c.g > 200 && c.b > 200;
    /// <summary>
    /// Blue may go up to 89, so a dark navy such as (20, 30, 80) still counts as dark.
    /// </summary>
    private static bool IsDark((int r, int g, int b) c) => c.r < 60 && c.g < 70 && c.b < 90;

    [WindowFact]
    public void Draws_the_fixture_and_writes_the_last_frame_with_its_stats()
    {
        using var w = FixtureWindow.Start("--frames", "30", "--screenshot", "shots/last.png", "--stats");
        // The rectangles are keyed by control name. They serve as picture coordinates here and as
        // pointer positions in the input test.
        var rects = w.WaitReady();
        Assert.Equal(0, w.WaitExit());

        // A relative path is taken from the working folder.
        var pic = new Picture(Path.Combine(w.DataDir, "shots", "last.png"));
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        var sky = pic.Mean(700, 5, 480, 30);
        var water = pic.Mean(700, 670, 400, 40);
        // Compares the mean colours of two large patches, so a few odd pixels cannot decide it.
        Assert.True(Picture.Distance(sky, water) > 40, $"sky {sky} and water {water} look alike");
        Assert.True(sky.b > 150 && water.b > water.r, $"sky {sky}, water {water}");

        // The title's text is drawn over its dark panel, both inside the label's rectangle.
        var (tx, ty, tw, th) = rects["Title"];
        Assert.True(pic.Count(tx, ty, tw, th, IsBright) > 300, "no text in the title's rectangle");
        // For a 300 by 60 label this asks for more than 6,000 dark pixels of 18,000, which leaves
        // room for the text.
        Assert.True(pic.Count(tx, ty, tw, th, IsDark) > tw * th / 3, "no panel behind the title");

        // The meshes: the red box, and the second material slot of the two-part craft.
        Assert.True(pic.Count(0, 0, 1280, 720, IsRed) > 2000, "the red box is missing");
        Assert.True(pic.Count(0, 0, 1280, 720, IsYellow) > 200, "the craft's deck (second sub-mesh) is missing");

        // The broken mesh is reported once, and did not stop the rest of the picture.
        Assert.Single(w.Lines, l => l.Contains("Renderer: drawing Broken failed", StringComparison.Ordinal));

        var stats = w.Lines.Single(l => l.StartsWith("frames=", StringComparison.Ordinal));
        Assert.StartsWith("frames=30 mean_ms=", stats);
        // Only the labels are checked, since the figures depend on the machine.
        foreach (var part in new[] { "p50_ms=", "p95_ms=", "p99_ms=", "alloc_bytes_per_frame=", "gc0=", "peak_rss_mb=", "update_ms=", "draw_ms=", "present_ms=" })
            Assert.Contains(part, stats);
    }

    [WindowFact]
    public void Pointer_and_keys_drive_the_controls_and_escape_quits()
    {
        // The frame limit is high so that the window stays open through all the steps and ends on
        // Escape instead.
        using var w = FixtureWindow.Start("--frames", "5000");
        var rects = w.WaitReady();
        string win = XDo.FindWindow();
        var (bx, by, bw, bh) = rects["Button"];

        // Hovered and not hovered, each caught with F12 into the data folder.
        XDo.MoveTo(win, bx + 20, by + bh / 2);
        XDo.Key("F12");
        // The second argument picks the match, counting from 0, so the later call with 1 waits for
        // the second screenshot and not this one again.
        string hovered = ShotPath(w.WaitFor("Screenshot: ", 0));
        XDo.MoveTo(win, 40, 400);
        XDo.Key("F12");
        string plain = ShotPath(w.WaitFor("Screenshot: ", 1));
        // Both pictures are sampled over the same 30 by 10 patch, so the position cannot account
        // for a difference.
        var lookHovered = new Picture(hovered).Mean(bx + 8, by + bh / 2 - 5, 30, 10);
        var lookPlain = new Picture(plain).Mean(bx + 8, by + bh / 2 - 5, 30, 10);
        Assert.True(Picture.Distance(lookHovered, lookPlain) > 25, $"the button looks the same hovered {lookHovered} and not {lookPlain}");

        // A click calls the button's operation once.
        XDo.MoveTo(win, bx + bw / 2, by + bh / 2);
        XDo.Press();
        XDo.Release();
        w.WaitFor("fixture: button clicked");
        // WaitFor is satisfied by the first such line; the count shows that there was no second.
        Assert.Equal(1, w.Count("fixture: button clicked"));

        // A press outside, released over the button, is no click.
        XDo.MoveTo(win, 40, 400);
        XDo.Press();
        XDo.MoveTo(win, bx + bw / 2, by + bh / 2);
        XDo.Release();
        // No line is expected here, so there is nothing to wait for; the pause gives a wrong click
        // time to show up.
        Thread.Sleep(200);
        Assert.Equal(1, w.Count("fixture: button clicked"));

        // Dragging the slider's handle to the right moves its value there.
        var (sx, sy, sw, sh) = rects["Slider"];
        XDo.MoveTo(win, sx + sw / 4, sy + sh / 2);
        XDo.Press();
        // A stop halfway gives the drag a second position, which the check for at least two values
        // relies on.
        XDo.MoveTo(win, sx + sw / 2, sy + sh / 2);
        XDo.MoveTo(win, sx + sw * 9 / 10, sy + sh / 2);
        XDo.Release();
        string last = w.WaitFor("fixture: slider ", 0);
        var values = w.Lines.Where(l => l.StartsWith("fixture: slider ", StringComparison.Ordinal))
            .Select(l => double.Parse(l["fixture: slider ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The pointer ended at nine tenths of the width, so the value should be near 0.9; the
        // margin allows for the handle and rounding.
        Assert.InRange(values[^1], 0.85, 0.95);
        Assert.True(values.Count >= 2, "the value followed the drag: " + last);

        // The keyboard: Tab puts the focus on the first control (the button), Enter presses it.
        XDo.MoveTo(win, 40, 400);
        XDo.Key("Tab");
        XDo.Key("Return");
        // Index 1, because the mouse click has already printed this line once.
        w.WaitFor("fixture: button clicked", 1);

        XDo.Key("Escape");
        Assert.Equal(0, w.WaitExit());
        Assert.Contains(w.Lines, l => l == "fixture: escape");
        Assert.True(File.Exists(Path.Combine(w.DataDir, "jetwake.log")));
    }

    [WindowFact]
    public void Closing_the_window_quits_like_the_game_with_the_store_on_disk()
    {
        using var w = FixtureWindow.Start("--frames", "5000");
        w.WaitReady();
        X11Close.Request(ulong.Parse(XDo.FindWindow()));
        Assert.Equal(0, w.WaitExit());
        Assert.Contains("fixture: quit", w.Lines);
        // Read only after the exit, so it shows what the closing program left on disk.
        Assert.Contains("\"FixtureQuit\"", File.ReadAllText(Path.Combine(w.DataDir, "prefs.json")));
    }

    /// <summary>
    /// Cuts the path out of a screenshot line and checks that the file is already there, so callers
    /// can open it at once.
    /// </summary>
    private static string ShotPath(string line)
    {
        string path = line["Screenshot: ".Length..];
        Assert.True(File.Exists(path), path);
        return path;
    }

    [Fact]
    public void Without_a_display_the_window_explains_how_to_run_and_exits_2()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, dotnet
        // is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Jetwake.Desktop.dll"));
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        // The child inherits this process's environment, so both display variables must go, even
        // when the tests themselves run under Xvfb.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment[WindowFixture.EnvironmentVariable] = "1";
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full error pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("xvfb-run -a", err);
        Assert.Contains("--headless", err);
    }
}

/*
 * Checks two savings at start-up: an AudioClip built from a function runs it only once its samples
 * are asked for, and UiPainter.Covers tells whether a canvas hides whatever is drawn before it.
 * The clip test holds the render open on a gate while four tasks ask for the samples. The panel
 * test loads one small canvas per case into a shared HeadlessHost, steps it, and compares the
 * painter's answer with the expected one. Panel builds the stretched image that nearly all the
 * cases start from.
 */
using System.Numerics;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;

namespace Jetwake.Tests.Desktop;

/// <summary>What lets the window's first frames come sooner: clips rendered on demand, hidden views skipped.</summary>
public class WindowStartTests
{
    [Fact]
    public async Task A_clip_made_on_demand_renders_once_for_every_thread_that_asks()
    {
        int renders = 0;
        var gate = new ManualResetEventSlim();
        var clip = new AudioClip("tone", () =>
        {
            // Counted atomically, because two renders at once could otherwise lose a count and
            // look like one.
            Interlocked.Increment(ref renders);
            // Holds the render unfinished so that the askers overlap. The time limit keeps a
            // failing test from hanging.
            gate.Wait(TimeSpan.FromSeconds(5));
            return new float[22050];
        }, 22050);
        Assert.False(clip.IsReady);
        var askers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)).ToArray();
        // Gives the four tasks time to reach Samples while the gate is still shut.
        await Task.Delay(50);
        gate.Set();
        var got = await Task.WhenAll(askers);
        Assert.Equal(1, renders);
        Assert.True(clip.IsReady);
        Assert.All(got, samples => Assert.Same(clip.Samples, samples));
        // 22050 samples at 22050 a second last 1 second.
        Assert.Equal(1f, clip.Length, 3);
        Assert.True(new AudioClip("made", new float[10]).IsReady);
    }

    [Fact]
    public void Only_an_opaque_full_screen_panel_hides_what_is_drawn_before_it()
    {
        using var host = new HeadlessHost();
        var opaque = new Texture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
        // Four RGBA pixels; the third has alpha 128, and that one is enough to lose the cover.
        var seeThrough = new Texture(2, 2, new byte[] { 9, 9, 9, 255, 9, 9, 9, 255, 9, 9, 9, 128, 9, 9, 9, 255 });
        var cases = new (string Name, Action<Scene, SceneObject> Build, bool Covers)[]
        {
            ("plain panel", (s, c) => Panel(s, c, new Image { Color = Color.FromRgb(0x102030) }), true),
            ("opaque picture", (s, c) => Panel(s, c, new Image { Sprite = new Sprite(opaque) }), true),
            ("panel inside a full-screen group", (s, c) => Panel(s, s.Create("Group", c), new Image()), true),
            ("picture with a see-through pixel", (s, c) => Panel(s, c, new Image { Sprite = new Sprite(seeThrough) }), false),
            ("translucent panel", (s, c) => Panel(s, c, new Image { Color = Color.White.WithAlpha(0.9f) }), false),
            ("rounded panel", (s, c) => Panel(s, c, new Image { CornerRadius = 12 }), false),
            ("progress bar part-filled", (s, c) => Panel(s, c, new Image { FillAmount = 0.5f }), false),
            ("disabled image", (s, c) => Panel(s, c, new Image { Enabled = false }), false),
            ("inactive panel", (s, c) => Panel(s, c, new Image()).SetActive(false), false),
            ("a button's picture", (s, c) => { var o = Panel(s, c, new Image()); o.Add(new Button()); }, false),
            ("panel short of the edge", (s, c) =>
            {
                var o = s.Create("Inset", c);
                o.Add(UiRect.Stretch(Vector2.Zero, Vector2.One, 4));
                o.Add(new Image());
            }, false),
        };
        var painter = new UiPainter(null!, new TextureCache());
        foreach (var (name, build, covers) in cases)
        {
            // Set inside the fixture callback, so it is usable only after the scene has been
            // built.
            Canvas canvas = null!;
            host.LoadFixture(s =>
            {
                var c = s.Create("Canvas");
                canvas = c.Add(new Canvas());
                build(s, c);
            }, "Cover " + name);
            host.Step();
            Assert.True(covers == painter.Covers(canvas, host.Engine.Ui.CanvasRect(canvas), host.Engine.Ui.Scale), name);
        }
    }

    private static SceneObject Panel(Scene scene, SceneObject parent, Image image)
    {
        var o = scene.Create("Panel", parent);
        o.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
        o.Add(image);
        return o;
    }
}

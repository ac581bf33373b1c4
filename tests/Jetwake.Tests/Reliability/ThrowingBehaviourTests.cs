using System.Collections;
using System.Text.RegularExpressions;
using Jetwake.Platform;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// A behaviour that throws in every call of a hook: the game goes on, and the log gets the exception once a
/// second with the count of repeats, whose counts add up to the throws.
/// </summary>
public sealed partial class ThrowingBehaviourTests
{
    private sealed class Thrower : Behaviour
    {
        public string Hook = "";
        public bool VaryMessage;
        public int Throws;

        private void Throw(string hook)
        {
            if (hook != Hook) return;
            Throws++;
            // A message that names a changing value is still the same fault.
            throw new InvalidOperationException(VaryMessage ? $"speed {Throws * 0.37f} is out of range" : "no course");
        }

        public override void OnFrame() => Throw("OnFrame");
        public override void OnAfterFrame() => Throw("OnAfterFrame");
        public override void OnPhysicsStep() => Throw("OnPhysicsStep");
        public override void OnGui() => Throw("OnGui");

        public override void OnFirstFrame()
        {
            if (Hook == "call") CallLater(nameof(InvokeAgain), 0f);
        }

        // A delayed call that schedules itself again before it throws, every frame.
        public void InvokeAgain()
        {
            CallLater(nameof(InvokeAgain), 0f);
            Throws++;
            throw new InvalidOperationException("no course");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [GeneratedRegex(@"repeated (\d+) times since")]
    private static partial Regex Repeats();

    [Theory]
    [InlineData("OnFrame", false)]
    [InlineData("OnFrame", true)]
    [InlineData("OnPhysicsStep", false)]
    [InlineData("OnAfterFrame", true)]
    [InlineData("OnGui", false)]
    [InlineData("call", false)]
    public void A_hook_that_always_throws_is_logged_once_a_second_with_a_count(string hook, bool varyMessage)
    {
        using var host = new HeadlessHost();
        Thrower thrower = null!;
        Counter counter = null!;
        host.LoadFixture(s =>
        {
            thrower = s.Create("Broken").Add(new Thrower { Hook = hook, VaryMessage = varyMessage });
            counter = s.Create("Healthy").AddComponent<Counter>();
        });
        const int frames = 600; // 10 s
        host.Step(frames);

        Assert.Equal(frames, counter.Frames); // the game goes on
        Assert.InRange(thrower.Throws, frames * 4 / 5, frames * 2); // and so does the broken one (physics: 50 steps a second)
        var lines = host.Log.Lines.Where(l => l.Contains("Thrower") && l.Contains("InvalidOperationException")).ToList();
        Assert.InRange(lines.Count, 9, 11); // once, then once a second
        Assert.Contains("\n", lines[0]); // the first report carries the stack
        int reported = lines.Count + lines.Skip(1).Sum(l => int.Parse(Repeats().Match(l).Groups[1].Value));
        // Every throw is counted; the repeats of the last second wait for the next report.
        Assert.InRange(thrower.Throws - reported, 0, thrower.Throws / 10 + 1);
    }
}

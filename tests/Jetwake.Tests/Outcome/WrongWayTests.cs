/*
 * Pins down how the wrong-way checkpoint judges a craft by its distance, frame by frame: a good
 * frame stores distance and position, a bad one starts a five-second routine that ends by showing
 * the warning, and a gain of more than 60 puts the craft back. Watch builds the scene and runs one
 * frame, which makes the start the last good position. MoveTo then gives the checkpoint one new
 * distance per call, and the calling test disposes the host that Watch returned.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Outcome;

public class WrongWayTests
{
    /// <summary>The wrong-way checkpoint at the origin; the craft starts <paramref name="start"/> units away along +Z.</summary>
    private static (HeadlessHost host, SceneObject craft, WrongWayCheckPoint cp, SceneObject label) Watch(float start)
    {
        var host = new HeadlessHost();
        SceneObject craft = null!, label = null!;
        WrongWayCheckPoint cp = null!;
        host.LoadFixture(s =>
        {
            craft = OutcomeFixture.Racer(s, "Player", "Player", "You", null, new Vector3(0, 0, start));
            s.Create("GameManager").Add(new GameManager { jetskis = new[] { craft } });
            var next = s.Create("Next");
            // Off to the side, so that a craft put back on the Z axis has to turn towards it,
            // which the reset test checks.
            next.Transform.Position = new Vector3(100, 0, 0);
            next.SetActive(false);
            label = s.Create("Wrong way");
            var text = label.Add(new TextLabel("WRONG WAY"));
            label.SetActive(false);
            var obj = s.Create("Wrong-way checkpoint");
            // Half the depth, 0.25, plus the racer's radius of 1 makes contact at 1.25 units, far
            // inside the starting distances used here.
            obj.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 0.5f) });
            cp = obj.Add(new WrongWayCheckPoint { nextWrongCheckPoint = next, wrongwaytext = text });
        });
        host.Step();
        return (host, craft, cp, label);
    }

    private static void MoveTo(HeadlessHost host, SceneObject craft, float d)
    {
        craft.Transform.Position = new Vector3(0, 0, d);
        host.Step();
    }

    [Theory]
    [InlineData(10.4f, 10.6f, false)] // 10 against 11, though only 0.2 farther
    [InlineData(10.49f, 10.5f, true)] // 10.5 rounds to 10
    [InlineData(11.4f, 11.5f, false)] // 11.5 rounds to 12
    [InlineData(11.5f, 12.4f, true)]  // 12 against 12
    [InlineData(30f, 20f, true)]
    public void A_frame_is_good_while_the_rounded_distance_does_not_grow(float lastGood, float now, bool good)
    {
        var (host, craft, cp, _) = Watch(lastGood);
        using var _h = host;
        Assert.Equal(lastGood, cp.Player1Distance);
        // A bad frame starts exactly one routine, so the count before the move helps to tell good
        // from bad.
        int routines = host.Engine.Routines.Count;
        MoveTo(host, craft, now);
        Assert.Equal(now, cp.distance);
        Assert.Equal(good ? now : lastGood, cp.Player1Distance);
        Assert.Equal(good ? now : lastGood, cp.playerPos.Z);
        Assert.Equal(good ? routines : routines + 1, host.Engine.Routines.Count);
        if (!good) Assert.Equal(now - lastGood, cp.WrongDistance, 5);
    }

    [Theory]
    [InlineData(70f, false)]     // a gain of exactly 60
    [InlineData(70.01f, true)]
    public void The_craft_is_put_back_past_a_gain_of_60(float away, bool reset)
    {
        var (host, craft, cp, _) = Watch(10f);
        using var _h = host;
        var body = craft.GetComponent<RigidBody>()!;
        body.IsKinematic = true; // the velocity below must not move it
        body.Velocity = new Vector3(0, 0, 3f);
        body.AngularVelocity = new Vector3(0, 0.5f, 0);
        MoveTo(host, craft, away);
        if (!reset)
        {
            Assert.Equal(new Vector3(0, 0, 3f), body.Velocity);
            return;
        }
        Assert.Equal(new Vector3(0, 0, 10f), craft.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The reset clears only the linear velocity; the spin set above survives.
        Assert.Equal(new Vector3(0, 0.5f, 0), body.AngularVelocity);
        var toNext = Vector3.Normalize(new Vector3(100, 0, 0) - new Vector3(0, 0, 10f));
        Assert.True(Vector3.Dot(craft.Transform.Forward, toNext) > 0.999f);
        host.Step(2);
        Assert.Equal(10f, cp.Player1Distance); // standing at the last good position: good frames again
    }

    [Fact]
    public void A_lone_away_frame_shows_the_warning_for_one_frame_five_seconds_later()
    {
        var (host, craft, _, label) = Watch(20f);
        using var _h = host;
        MoveTo(host, craft, 25f);
        float started = GameTime.Time;
        // Good again at once, so the only routine left is the one from the single frame at 25; it
        // shows the label when it ends and the next good frame hides it.
        MoveTo(host, craft, 20f);
        int shown = 0;
        float firstShown = -1;
        for (int i = 0; i < 60 * 7; i++)
        {
            host.Step();
            if (!label.ActiveSelf) continue;
            shown++;
            if (firstShown < 0) firstShown = GameTime.Time;
        }
        Assert.Equal(1, shown);
        Assert.InRange(firstShown - started, 5f, 5f + 1.5f / 60);
    }

    [Fact]
    public void Driving_away_keeps_the_warning_up_after_five_seconds_and_turning_back_hides_it()
    {
        var (host, craft, _, label) = Watch(20f);
        using var _h = host;
        // 20.5 still rounds to 20, so the distance creeps up to there as good and the first bad
        // frame is at 20.6, about 0.1 s in. Its routine cannot end before about 5.1 s, well after
        // these 4 s. The full drive stops at 56, a gain of about 35.5, short of the 60 that puts a
        // craft back.
        for (int i = 1; i <= 60 * 4; i++) MoveTo(host, craft, 20f + i * 0.1f); // 24 units farther in 4 s
        Assert.False(label.ActiveSelf);
        for (int i = 1; i <= 60 * 2; i++) MoveTo(host, craft, 44f + i * 0.1f);
        Assert.True(label.ActiveSelf);
        // Back within the last good distance: the routines of the last five away seconds still end one a
        // frame and show it; the first good frame after the last of them hides it.
        MoveTo(host, craft, 19f);
        Assert.True(label.ActiveSelf);
        host.StepSeconds(4.9);
        Assert.True(label.ActiveSelf);
        // The last bad frame came just before the move to 19, so its routine ends about 4.98 s
        // after that move: 4.9 s falls short of it, 5.1 s is past it.
        host.StepSeconds(0.2);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void Only_the_craft_named_Player_hands_over()
    {
        var (host, craft, cp, _) = Watch(20f);
        using var _h = host;
        // Tagged Player like the craft but named AI 1, so it is the object's name, not the tag,
        // that decides here.
        var opponent = OutcomeFixture.Racer(host.Scene, "AI 1", "Player", "Rook", null, new Vector3(0, 0, 80));
        OutcomeFixture.Enter(host, opponent, Vector3.Zero);
        Assert.True(cp.Owner.ActiveSelf);
        OutcomeFixture.Enter(host, craft, Vector3.Zero);
        Assert.False(cp.Owner.ActiveSelf);
        Assert.True(cp.nextWrongCheckPoint!.ActiveSelf);
    }
}

using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Playability;

public class CraftFeelTests
{
    /// <summary>
    /// A ramp is ridden up its slope; a craft that clips it from the side or the high end steps up onto it in
    /// a single physics step, which must not read as a climb worth a throw into the sky.
    /// </summary>
    [Fact]
    public void A_craft_clipping_a_ramp_from_the_side_or_the_high_end_gets_a_hop_not_a_launch()
    {
        float worst = 0;
        string worstCase = "";
        // Lines through points on and near the lip, from every side but the slope's foot.
        foreach (float yaw in new[] { -90f, 90f, 180f, 150f, -150f, 120f, -120f })
            foreach (float acrossAt in new[] { -3.2f, 0f, 3.2f })
                foreach (float alongAt in new[] { 8f, 11f, 11.9f })
                {
                    using var host = new HeadlessHost();
                    CraftController c = null!;
                    host.LoadFixture(s =>
                    {
                        var ramp = s.Create("Ramp");
                        ramp.Add(new Ramp { Length = 12, Width = 7, Height = 2.6f });
                        var heading = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0, yaw, 0));
                        var through = new Vector3(acrossAt, 0, -alongAt); // the slope rises along -Z
                        var o = s.Create("Craft");
                        o.Transform.Position = through - heading * 120f;
                        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
                        o.Add(new RigidBody { Velocity = heading * 25f });
                        c = o.Add(new CraftController());
                    });
                    for (int i = 0; i < 60 * 9; i++)
                    {
                        host.Step();
                        if (c.Transform.Position.Y > worst) { worst = c.Transform.Position.Y; worstCase = $"yaw {yaw}, {acrossAt} across, {alongAt} along"; }
                    }
                }
        Assert.True(worst < 6.5f, $"thrown {worst:F1} m high ({worstCase})");
    }

    [Fact]
    public void The_chase_camera_cuts_to_a_craft_that_was_put_back_instead_of_sweeping_through_the_scenery()
    {
        using var host = new HeadlessHost();
        SceneObject craft = null!;
        ChaseCamera cam = null!;
        host.LoadFixture(s =>
        {
            craft = s.Create("Craft");
            var eye = s.Create("Camera");
            eye.Add(new Camera());
            cam = eye.Add(new ChaseCamera { Target = craft });
        });
        host.Step(30);
        float Behind() => Vector3.Distance(cam.Transform.Position, craft.Transform.Position);
        Assert.InRange(Behind(), 7f, 10f);
        craft.Transform.Position += new Vector3(35f, 0, -20f); // a wrong-way reset puts it back up the course
        host.Step();
        Assert.InRange(Behind(), 7f, 10f);
        // An ordinary frame's travel is followed smoothly, not cut.
        craft.Transform.Position += new Vector3(0, 0, -1.5f);
        host.Step();
        Assert.True(Behind() > 8.4f, $"{Behind():F2} m: the camera jumped with a craft that only drove on");
    }
}

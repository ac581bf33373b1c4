using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Assets;

/// <summary>The rider: one mesh, crouched on the footwells with both hands on the bars.</summary>
public static partial class CraftModels
{
    /// <summary>Joint positions of the riding pose, in the rider's frame (origin between the feet, facing -Z).</summary>
    public static class RiderPose
    {
        public static readonly Vector3 Ankle = new(0.27f, 0.08f, 0.06f);
        public static readonly Vector3 Knee = new(0.24f, 0.43f, -0.2f);
        public static readonly Vector3 Hip = new(0.12f, 0.68f, 0.1f);
        public static readonly Vector3 Pelvis = new(0, 0.7f, 0.1f);
        public static readonly Vector3 Chest = new(0, 1.03f, -0.19f);
        public static readonly Vector3 Shoulder = new(0.215f, 1.07f, -0.23f);
        public static readonly Vector3 Elbow = new(0.34f, 0.87f, -0.42f);
        public static readonly Vector3 Hand = new(0.34f, 0.65f, -0.6f);
        public static readonly Vector3 Neck = new(0, 1.12f, -0.28f);
        public static readonly Vector3 Head = new(0, 1.25f, -0.35f);
    }

    /// <summary>Slot 0: skin, helmet, gloves, boots; slot 1: the suit and life vest (tinted by the outfit).</summary>
    public static Mesh BuildRider()
    {
        var b = new MeshBuilder(2);
        var skin = Palette.Skin;
        var glove = Color.FromRgb(0x1F2126);
        var boot = Color.FromRgb(0x2A2C31);
        var helmet = Color.FromRgb(0xF4F4F6);
        var visor = Color.FromRgb(0x1A2230);
        var suitLight = Color.White;
        var suitDark = new Color(0.72f, 0.72f, 0.74f);
        var trim = Color.FromRgb(0x202226);

        for (int side = -1; side <= 1; side += 2)
        {
            var m = new Vector3(side, 1, 1);
            // Legs, in the suit.
            b.Slot = 1;
            b.Color = suitDark;
            b.Capsule(RiderPose.Hip * m, RiderPose.Knee * m, 0.085f, 8, 2);
            b.Capsule(RiderPose.Knee * m, RiderPose.Ankle * m, 0.06f, 8, 2);
            // Arms: suit sleeves, bare-ish wrists.
            b.Color = suitLight;
            b.Capsule(RiderPose.Shoulder * m, RiderPose.Elbow * m, 0.065f, 8, 2);
            b.Color = suitDark;
            b.Capsule(RiderPose.Elbow * m, Vector3.Lerp(RiderPose.Elbow, RiderPose.Hand, 0.8f) * m, 0.045f, 8, 2);
            // Boots, gloves and knee pads.
            b.Slot = 0;
            b.Color = boot;
            b.Box(new Vector3(0.27f * side, 0.05f, -0.02f), new Vector3(0.11f, 0.1f, 0.28f));
            b.Color = trim;
            b.Ellipsoid(RiderPose.Knee * m + new Vector3(0, 0.01f, -0.04f), new Vector3(0.07f, 0.07f, 0.05f), 6, 3);
            b.Color = glove;
            b.Ellipsoid(RiderPose.Hand * m, new Vector3(0.05f, 0.045f, 0.06f), 6, 4);
        }

        // Torso: the suit below, the life vest over the chest, leaning forward over the bars.
        b.Slot = 1;
        var axis = RiderPose.Chest - RiderPose.Pelvis;
        var lean = MeshBuilder.RotationFromUp(axis);
        var mid = (RiderPose.Chest + RiderPose.Pelvis) * 0.5f;
        b.Color = suitDark;
        b.Ellipsoid(RiderPose.Pelvis + new Vector3(0, 0.02f, 0), new Vector3(0.16f, 0.11f, 0.12f), 10, 5);
        b.Push(Matrix4x4.CreateFromQuaternion(lean) * Matrix4x4.CreateTranslation(mid));
        b.Color = suitLight;
        b.Ellipsoid(new Vector3(0, 0.04f, 0), new Vector3(0.21f, 0.27f, 0.15f), 12, 7);
        // The vest's belt.
        b.Slot = 0;
        b.Color = trim;
        b.Lathe(new[] { new Vector2(0.19f, -0.12f), new Vector2(0.195f, -0.08f) }, 12);
        b.Pop();
        // Shoulder caps so the arms join the vest.
        b.Slot = 1;
        b.Color = suitLight;
        b.Sphere(RiderPose.Shoulder, 0.08f, 8, 5);
        b.Sphere(RiderPose.Shoulder * new Vector3(-1, 1, 1), 0.08f, 8, 5);

        // Neck, head and helmet.
        b.Slot = 0;
        b.Color = skin;
        b.Capsule(RiderPose.Chest + new Vector3(0, 0.03f, -0.04f), RiderPose.Neck, 0.05f, 6, 1);
        b.Ellipsoid(RiderPose.Head + new Vector3(0, -0.02f, -0.01f), new Vector3(0.095f, 0.11f, 0.1f), 8, 5);
        b.Color = helmet;
        b.Ellipsoid(RiderPose.Head + new Vector3(0, 0.02f, 0.01f), new Vector3(0.135f, 0.14f, 0.15f), 12, 8);
        b.Color = visor;
        b.Ellipsoid(RiderPose.Head + new Vector3(0, 0.0f, -0.1f), new Vector3(0.1f, 0.055f, 0.06f), 10, 4);
        // A stripe over the helmet's crown, and the chin guard.
        b.Color = Color.FromRgb(0xD7263D);
        b.Ellipsoid(RiderPose.Head + new Vector3(0, 0.035f, 0.01f), new Vector3(0.04f, 0.132f, 0.152f), 6, 6);
        b.Color = helmet.Scaled(0.9f);
        b.Ellipsoid(RiderPose.Head + new Vector3(0, -0.08f, -0.09f), new Vector3(0.08f, 0.045f, 0.06f), 8, 4);
        return b.ToMesh("rider", 2);
    }
}

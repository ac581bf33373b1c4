using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The menu's 3D view: a floating turntable on a calm lagoon, lit by a low sun, with every craft on it (one
/// shown at a time) and a camera that frames the craft between the panels.
/// </summary>
internal static class SelectionGarage
{
    public const float StandHeight = 0.34f;

    public static SceneObject[] Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = Color.FromRgb(0x2F7BD0);
        env.SkyHorizon = Color.FromRgb(0xCDEBFF);
        env.FogColor = Color.FromRgb(0xCDEBFF);
        env.FogStart = 60f;
        env.FogEnd = 420f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.75f, -0.45f));
        env.SunColor = new Color(1f, 0.95f, 0.86f);
        env.Ambient = new Color(0.5f, 0.56f, 0.64f);

        var root = scene.Create("Garage");

        var camera = scene.Create("Main Camera", root);
        camera.Transform.Position = new Vector3(0, 2.3f, 7.2f);
        // Looking a little low puts the craft higher on screen, clear of the buttons above the banner band.
        camera.Transform.LookAt(new Vector3(0, 0.9f, 0), Vector3.UnitY);
        camera.Add(new Camera { FieldOfView = 34f, Near = 0.1f, Far = 900f });

        var water = scene.Create("Water", root);
        var waterMeshes = MeshBuilder.WaterGrid(900, 900, 90, 90, name: "garage-water");
        for (int i = 0; i < waterMeshes.Count; i++)
        {
            var chunk = i == 0 ? water : scene.Create("Water" + i, root);
            chunk.Add(new MeshRenderer { Mesh = waterMeshes[i], Materials = new[] { Palette.Water }, CastsShadow = false });
        }

        // Islands on the horizon, so the stand floats in a place rather than a void.
        Props.Island(scene, root, new Vector3(-70, 0, -120), 26, 9, IslandTrees.Palms, seed: 3, collider: false);
        Props.Island(scene, root, new Vector3(55, 0, -160), 34, 12, IslandTrees.Palms, seed: 7, collider: false);
        Props.Island(scene, root, new Vector3(150, 0, -90), 18, 6, IslandTrees.Palms, seed: 11, collider: false);
        Props.Island(scene, root, new Vector3(-160, 0, -60), 22, 8, IslandTrees.Palms, seed: 5, collider: false);

        var stand = scene.Create("Stand", root);
        stand.Add(new MeshRenderer { Mesh = StandMesh(), Materials = new[] { Palette.VertexLit } });

        // The craft turn with the top of the stand; the first is shown until a carousel step.
        var turntable = scene.Create("Turntable", stand);
        turntable.Transform.LocalPosition = new Vector3(0, StandHeight, 0);
        turntable.Transform.LocalEulerAngles = new Vector3(0, 150, 0);
        turntable.Add(new AxisRotator { Axis = new Vector3(0, 18, 0) });
        var craft = new SceneObject[CraftModels.CraftCount];
        for (int i = 0; i < craft.Length; i++)
        {
            craft[i] = CraftModels.BuildCraft(scene, i, turntable);
            craft[i].Find("players")?.SetActive(false);
            craft[i].SetActive(i == 0);
        }
        return craft;
    }

    private static Mesh StandMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Color.FromRgb(0x242C36)).Cylinder(new Vector3(0, -0.5f, 0), 1.95f, 0.5f + StandHeight - 0.06f, 48);
        b.Paint(Color.FromRgb(0x14A9C8)).Cylinder(new Vector3(0, StandHeight - 0.06f, 0), 1.97f, 0.04f, 48);
        b.Paint(Color.FromRgb(0x4A5A6E)).Cylinder(new Vector3(0, StandHeight - 0.02f, 0), 1.85f, 0.02f, 48);
        return b.ToMesh("garage-stand");
    }
}

/*
 * Adds a demo scene to the game's start-up and builds it wholly from code. DemoModule reads its
 * flags and registers a lambda, and the scene's objects come into being when that lambda runs.
 * DemoScene.Build then sets the light and camera, makes the arena, props and dinosaur, and hands
 * over to DemoUI. Most visible objects go through Place, which wraps a built mesh in a GameObject,
 * and Shadow uses it to lay a dark oval on the floor.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Demo;

/// <summary>
/// Registers the "Demo" scene: a lit arena, a dinosaur that follows the pointer and a popup. The flag --demo starts
/// it instead of the game (a check of the window backend); --demo-open also opens its popup after a second.
/// </summary>
internal sealed class DemoModule : IGameModule
{
    public const string SceneName = "Demo";

    // After the game's own modules, so the flag wins over their start scene.
    public int order => 900;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Switch("demo", "start the engine demo scene instead of the game"),
        GameFlag.Switch("demo-open", "start the demo scene and open its popup after one second"),
    ];

    /// <summary>
    /// The scene is registered with or without a flag; the flags only decide whether it becomes the
    /// start scene. "demo-open" is enough on its own, without "demo".
    /// </summary>
    public void Register(GameStartup startup)
    {
        bool openPopup = startup.options.Has("demo-open");
        bool demo = startup.options.Has("demo");
        startup.AddScene(SceneName, () => DemoScene.Build(openPopup));
        if (demo || openPopup) startup.startScene = SceneName;
    }
}

internal static class DemoScene
{
    /// <summary>
    /// Half sizes of the grass, which covers 10 by 16 units. DemoDinoController.halfArena holds its
    /// own, smaller limits, so a change here needs one there too.
    /// </summary>
    public const float ArenaHalfWidth = 5f, ArenaHalfDepth = 8f;

    static readonly Color ShadowColor = new(0.05f, 0.12f, 0.06f, 0.28f);

    public static void Build(bool openPopup)
    {
        SceneLight.direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        SceneLight.color = new Color(1f, 0.96f, 0.88f);
        SceneLight.ambient = new Color(0.52f, 0.56f, 0.62f);

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;      // the arena camera of the game is orthographic too
        cam.orthographicSize = 10.8f;
        cam.backgroundColor = Color.Hex("#2E5A4B");
        camGo.transform.position = new Vector3(0, 24f, -16f);
        // The position is set first because the view direction is worked out from it. The camera
        // looks down at about 56 degrees.
        camGo.transform.LookAt(new Vector3(0, 0, 0.2f), Vector3.UnitY);

        BuildArena();
        BuildProps();
        BuildDino();
        DemoUI.Build(openPopup);
    }

    /// <summary>
    /// The position is relative to the parent, if there is one. Floor, walls and trees pass no
    /// colour because their meshes carry their own; rocks, bushes and shadows are built white and
    /// coloured here.
    /// </summary>
    static MeshRenderer Place(string name, Mesh mesh, Vector3 position, Color? color = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.color = color ?? Color.White;
        return mr;
    }

    static void Shadow(Vector3 at, float rx, float rz, Transform? parent = null)
    {
        var b = new MeshBuilder();
        b.Oval(Vector3.Zero, rx, rz, 20, Color.White);
        // Lifted 0.02 so the oval doesn't lie in the same plane as the floor and flicker.
        var mr = Place("Shadow", b.ToMesh("shadow"), at + new Vector3(0, 0.02f, 0), ShadowColor, parent);
        mr.unlit = true;
        mr.transparent = true;
    }

    static void BuildArena()
    {
        var light = Color.Hex("#86CF6E");
        var dark = Color.Hex("#77C262");
        var floor = new MeshBuilder();
        // One tile per unit. The cast drops fractions, so the half sizes should be multiples of
        // 0.5 or a strip stays bare.
        int nx = (int)(ArenaHalfWidth * 2), nz = (int)(ArenaHalfDepth * 2);
        for (int z = 0; z < nz; z++)
        for (int x = 0; x < nx; x++)
        {
            float x0 = -ArenaHalfWidth + x, z0 = -ArenaHalfDepth + z;
            // Neighbouring tiles differ in the parity of x + z, which gives the chequered pattern.
            var c = ((x + z) & 1) == 0 ? light : dark;
            // This corner order makes the quad face up: (0,0,1) × (1,0,1) = (0,1,0). Reversed, it
            // would face the ground.
            floor.FlatQuad(new(x0, 0, z0), new(x0, 0, z0 + 1), new(x0 + 1, 0, z0 + 1), new(x0 + 1, 0, z0), c);
        }
        // Earth under the grass, seen at the front edge.
        floor.ShadedBox(new(0, -0.45f, 0), new(ArenaHalfWidth * 2 + 1.4f, 0.88f, ArenaHalfDepth * 2 + 1.4f),
                  Color.Hex("#9A6B45"), Color.Hex("#8A5E3B"), Color.Hex("#6E4A2E"));
        // The earth box ends at -0.45 + 0.44 = -0.01, just under the tiles, so the two surfaces
        // don't coincide.
        Place("Floor", floor.ToMesh("demo.floor"), Vector3.Zero);

        var wall = new MeshBuilder();
        var stone = Color.Hex("#D9C7A5");
        var stoneTop = Color.Hex("#EFE2C6");
        var stoneLow = Color.Hex("#B49F7C");
        // w and d are the walls' centre lines. Half a thickness beyond the floor's edge, at 5.25
        // and 8.25, they put the inner faces right on that edge.
        float h = 0.55f, t = 0.5f, w = ArenaHalfWidth + t * 0.5f, d = ArenaHalfDepth + t * 0.5f;
        wall.ShadedBox(new(0, h * 0.5f, d), new(w * 2 + t, h, t), stone, stoneTop, stoneLow);
        wall.ShadedBox(new(0, h * 0.5f, -d), new(w * 2 + t, h, t), stone, stoneTop, stoneLow);
        // The side walls are one thickness shorter, 16 units, to fit between the long ones, which
        // already fill the corners.
        wall.ShadedBox(new(w, h * 0.5f, 0), new(t, h, d * 2 - t), stone, stoneTop, stoneLow);
        wall.ShadedBox(new(-w, h * 0.5f, 0), new(t, h, d * 2 - t), stone, stoneTop, stoneLow);
        // Posts at the corners and midpoints.
        foreach (var p in new Vector2[] { new(-w, -d), new(w, -d), new(-w, d), new(w, d), new(-w, 0), new(w, 0) })
            wall.ShadedBox(new(p.X, h * 0.65f, p.Y), new(t * 1.5f, h * 1.3f, t * 1.5f), stone, stoneTop, stoneLow);
        Place("Walls", wall.ToMesh("demo.walls"), Vector3.Zero);
    }

    /// <summary>
    /// Scenery only: DemoDinoController limits its walk by halfArena and doesn't look at these
    /// positions.
    /// </summary>
    static void BuildProps()
    {
        var rock = Color.Hex("#9AA3AE");
        var bush = Color.Hex("#4E9F3D");
        var (rocks, bushes, trees) = (
            new[] { new Vector3(-3.4f, 0, 5.6f), new Vector3(3.5f, 0, -2.4f), new Vector3(-3.8f, 0, -5.9f) },
            new[] { new Vector3(3.3f, 0, 6.1f), new Vector3(-3.6f, 0, 1.2f), new Vector3(2.9f, 0, -6.3f) },
            new[] { new Vector3(3.6f, 0, 2.6f), new Vector3(-3.2f, 0, -2.9f) });
        for (int i = 0; i < rocks.Length; i++)
        {
            var b = new MeshBuilder();
            // The seed changes with i to vary the rocks. The centre is lower than the half height,
            // so the base sinks about 0.1 into the ground.
            b.Blob(new Vector3(0, 0.32f, 0), new Vector3(0.62f, 0.42f, 0.52f), 40 + i, Color.White, 0.16f);
            Place("Rock", b.ToMesh("demo.rock" + i), rocks[i], rock);
            Shadow(rocks[i], 0.72f, 0.62f);
        }
        for (int i = 0; i < bushes.Length; i++)
        {
            var b = new MeshBuilder();
            b.Blob(new Vector3(0, 0.42f, 0), new Vector3(0.62f, 0.5f, 0.62f), 7 + i, Color.White, 0.12f);
            b.Blob(new Vector3(0.42f, 0.3f, 0.12f), new Vector3(0.38f, 0.32f, 0.38f), 70 + i, Color.White, 0.12f);
            Place("Bush", b.ToMesh("demo.bush" + i), bushes[i], bush);
            Shadow(bushes[i], 0.9f, 0.7f);
        }
        foreach (var at in trees)
        {
            var b = new MeshBuilder();
            b.Prism(Vector3.Zero, 0.16f, 0.12f, 0.8f, 6, Color.Hex("#8B5A33"));
            b.Prism(new Vector3(0, 0.55f, 0), 0.82f, 0f, 1.25f, 7, Color.Hex("#3E8E47"));
            // The upper cone starts at 1.2, inside the lower one, which ends at 1.8. Its twist of
            // 0.4 is nearly half of a seven-sided step (0.9), so the facets don't line up.
            b.Prism(new Vector3(0, 1.2f, 0), 0.62f, 0f, 1.05f, 7, Color.Hex("#4FA556"), twist: 0.4f);
            Place("Tree", b.ToMesh("demo.tree"), at);
            Shadow(at, 0.95f, 0.8f);
        }
    }

    static void BuildDino()
    {
        var go = new GameObject("Dino");
        go.transform.position = new Vector3(0, 0, 0.5f);
        go.transform.localScale = new Vector3(1.6f);
        var rr = go.AddComponent<RigRenderer>();
        // The rig has to be set before the controller's Start asks the renderer to play "Idle".
        rr.rig = DemoDino.Build();
        go.AddComponent<DemoDinoController>();
        // As a child the shadow follows the dinosaur and takes its scale of 1.6, so the radii
        // become 1.2 and 1.6.
        Shadow(Vector3.Zero, 0.75f, 1.0f, go.transform);
    }
}

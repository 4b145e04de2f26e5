using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// A developer scene that shows the authored models under the arena camera: every species in its four colour
/// variants in rows on the arena floor (or one species close up), the boss, and the effects kit.
/// </summary>
public static class ModelGallery
{
    /// <summary>Camera pitch of the arena view, degrees below the horizon.</summary>
    public const float CameraPitch = 55f;

    public sealed class Options
    {
        /// <summary>Clip every model plays.</summary>
        public string clip = "Idle";
        /// <summary>0 shows every species; a species id shows that one close up in its four colours, 1 the boss.</summary>
        public int species;
        /// <summary>Arena decoration set around the floor, -1 for none.</summary>
        public int environment = 0;
        /// <summary>Half the view height in world units; 0 picks one to fit.</summary>
        public float viewSize;
        /// <summary>Point the camera looks at on the floor.</summary>
        public Vector3 focus;
        /// <summary>Shows the effects kit along the bottom row.</summary>
        public bool effects = true;
        /// <summary>Mirrors every second column, to check models facing left.</summary>
        public bool mirror = true;
    }

    /// <summary>Builds the gallery into the current scene and answers its root object.</summary>
    public static GameObject Build(Options? options = null)
    {
        var o = options ?? new Options();
        ApplyArenaLight();
        var root = new GameObject("ModelGallery");
        var floor = ArenaModels.BuildFloor();
        floor.transform.SetParent(root.transform);
        if (o.environment >= 0)
        {
            // The whole set: the gallery's camera may be zoomed out well past what the arena's sees.
            var env = ArenaModels.BuildEnvironment(o.environment, whole: true);
            env.transform.SetParent(floor.transform);
        }

        float size;
        if (o.species == 0) size = PlaceAll(root, o);
        else size = PlaceOne(root, o);

        var camGo = new GameObject("GalleryCamera");
        camGo.transform.SetParent(root.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = o.viewSize > 0 ? o.viewSize : size;
        cam.backgroundColor = new Color(0.42f, 0.66f, 0.4f);
        float pitch = CameraPitch * MathF.PI / 180f;
        var focus = o.focus;
        // The arena camera sits on the +Z side looking down towards -Z, so +X is screen right.
        camGo.transform.position = focus + new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch)) * 40f;
        camGo.transform.LookAt(focus, Vector3.UnitY);
        return root;
    }

    /// <summary>The light the models are coloured for: a warm sun from above the camera's right shoulder.</summary>
    public static void ApplyArenaLight()
    {
        SceneLight.direction = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.5f));
        SceneLight.color = new Color(1f, 0.96f, 0.88f);
        SceneLight.ambient = new Color(0.5f, 0.54f, 0.6f);
    }

    static GameObject Place(GameObject root, GameObject model, Vector3 at, bool faceLeft, string clip)
    {
        var holder = new GameObject(model.name + "_Holder");
        holder.transform.SetParent(root.transform);
        holder.transform.localPosition = at;
        var shadow = ArenaModels.BuildShadow();
        shadow.transform.SetParent(holder.transform);
        model.transform.SetParent(holder.transform);
        if (faceLeft) model.transform.localScale = new Vector3(-1, 1, 1);
        var rr = model.GetComponent<RigRenderer>();
        if (rr != null && rr.rig != null)
        {
            bool loop = clip != "Die" && clip != "Attack";
            if (!rr.rig.clips.ContainsKey(clip)) clip = "Idle";
            rr.Play(clip, loop);
        }
        return holder;
    }

    static float PlaceAll(GameObject root, Options o)
    {
        var ids = DinoModels.SpeciesIds;
        const float dx = 2.35f, dz = 1.8f;
        int rows = ids.Count + 1;
        float top = -(rows - 1) * dz * 0.5f;
        for (int r = 0; r < ids.Count; r++)
            for (int v = 0; v < DinoModels.VariantCount; v++)
            {
                int id = ids[r] + v * 1000;
                var m = DinoModels.Build(id);
                Place(root, m, new Vector3((v - 1.5f) * dx, 0, top + r * dz), o.mirror && (v & 1) == 1, o.clip);
            }
        // The boss row gets a little more room: the boss is the largest model.
        float z = top + ids.Count * dz + 0.3f;
        var boss = DinoModels.BuildBoss();
        Place(root, boss, new Vector3(-2.2f, 0, z - 0.2f), false, o.clip);
        if (o.effects) PlaceEffects(root, new Vector3(1.6f, 0, z));
        return rows * dz * 0.5f * MathF.Sin(CameraPitch * MathF.PI / 180f) + 0.6f;
    }

    static float PlaceOne(GameObject root, Options o)
    {
        for (int v = 0; v < DinoModels.VariantCount; v++)
        {
            int id = o.species + v * 1000;
            var m = o.species == 1 ? DinoModels.BuildBoss(v) : DinoModels.Build(id);
            float spacing = o.species == 1 ? 2.7f : 1.8f;
            Place(root, m, new Vector3(((v & 1) - 0.5f) * spacing, 0, ((v >> 1) - 0.5f) * spacing * 1.1f), o.mirror && v == 3, o.clip);
        }
        return o.species == 1 ? 5.4f : 3.6f;
    }

    static void PlaceEffects(GameObject root, Vector3 at)
    {
        var coin = EffectModels.BuildCoin();
        coin.transform.SetParent(root.transform);
        coin.transform.localPosition = at + new Vector3(-0.9f, 0, 0.3f);
        var meat = EffectModels.BuildMeat();
        meat.transform.SetParent(root.transform);
        meat.transform.localPosition = at + new Vector3(0.1f, 0, 0.3f);
        var shield = EffectModels.BuildShield();
        shield.transform.SetParent(root.transform);
        shield.transform.localPosition = at + new Vector3(1.4f, 0, 0.2f);
        var ring = EffectModels.BuildLevelUpRing();
        ring.transform.SetParent(root.transform);
        ring.transform.localPosition = at + new Vector3(1.4f, 0, 0.2f);
        var burst = EffectModels.BuildBurst();
        burst.transform.SetParent(root.transform);
        burst.transform.localPosition = at + new Vector3(2.8f, 0, 0.2f);
    }
}

using System.Numerics;

namespace Mox.Engine;

/// <summary>One part of a rig: a mesh placed relative to its parent part, coloured from a palette slot.</summary>
public sealed class RigPart
{
    /// <summary>The part's name; clips and lookups find it by name.</summary>
    public readonly string name;
    /// <summary>The index of the parent part, or -1 for a part on the model's root.</summary>
    public readonly int parent;
    /// <summary>The mesh drawn for the part.</summary>
    public readonly Mesh mesh;
    /// <summary>The palette slot the part's colour comes from.</summary>
    public readonly int colorSlot;
    /// <summary>The rest position relative to the parent part.</summary>
    public Vector3 position;
    /// <summary>The rest rotation relative to the parent part.</summary>
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>The rest scale relative to the parent part.</summary>
    public Vector3 scale = Vector3.One;

    /// <summary>A part at its rest position, with no rotation and unit scale.</summary>
    public RigPart(string name, int parent, Mesh mesh, int colorSlot, Vector3 position)
    {
        this.name = name; this.parent = parent; this.mesh = mesh; this.colorSlot = colorSlot; this.position = position;
    }
}

/// <summary>Per-part offsets a clip writes each frame on top of the rest pose.</summary>
public sealed class RigPose
{
    /// <summary>Position offset of each part, by part index.</summary>
    public readonly Vector3[] offset;
    /// <summary>Rotation of each part on top of its rest rotation, by part index.</summary>
    public readonly Quaternion[] rotation;
    /// <summary>Scale factor of each part, by part index.</summary>
    public readonly Vector3[] scale;
    /// <summary>Offset of the whole model (bobbing, falling over).</summary>
    public Vector3 rootOffset;
    /// <summary>Rotation of the whole model (tipping over when it dies).</summary>
    public Quaternion rootRotation = Quaternion.Identity;

    /// <summary>A pose for a rig of that many parts, at rest.</summary>
    public RigPose(int parts)
    {
        offset = new Vector3[parts];
        rotation = new Quaternion[parts];
        scale = new Vector3[parts];
        Reset();
    }

    /// <summary>Puts every part back to rest.</summary>
    public void Reset()
    {
        Array.Clear(offset);
        Array.Fill(rotation, Quaternion.Identity);
        Array.Fill(scale, Vector3.One);
        rootOffset = Vector3.Zero;
        rootRotation = Quaternion.Identity;
    }
}

/// <summary>A named animation: a function of time that writes a pose. Procedural, so no key data is stored.</summary>
public sealed class AnimationClip
{
    /// <summary>The clip's name ("Idle", "Run", "Die" …).</summary>
    public readonly string name;
    /// <summary>The clip's length in seconds.</summary>
    public readonly float length;
    /// <summary>The clip loops by default.</summary>
    public readonly bool loop;
    readonly Action<RigPose, float> _sample;

    /// <summary>A clip of that name and length (seconds) whose sampler writes the pose at a time.</summary>
    public AnimationClip(string name, float length, bool loop, Action<RigPose, float> sample)
    {
        this.name = name; this.length = length > 0 ? length : 0.0001f; this.loop = loop; _sample = sample;
    }

    /// <summary>Writes the pose at time t (seconds, already wrapped or clamped by the track).</summary>
    public void Sample(RigPose pose, float t) => _sample(pose, t);
}

/// <summary>A model definition shared by every instance: parts, clips and colour palettes.</summary>
public sealed class Rig
{
    /// <summary>The model's name.</summary>
    public readonly string name;
    /// <summary>The parts, parents before children.</summary>
    public readonly List<RigPart> parts = new();
    /// <summary>The clips, by name.</summary>
    public readonly Dictionary<string, AnimationClip> clips = new();
    /// <summary>Palettes of colour variants: palettes[variant][slot].</summary>
    public readonly List<Color[]> palettes = new();

    /// <summary>Which parts are drawn together (made on first draw).</summary>
    internal RigMerge? merge;

    /// <summary>An empty model of that name.</summary>
    public Rig(string name) { this.name = name; }

    /// <summary>
    /// Adds a part and answers its index; <paramref name="parent"/> is the index of a part added before, or -1.
    /// </summary>
    public int AddPart(string partName, int parent, Mesh mesh, int colorSlot, Vector3 position)
    {
        parts.Add(new RigPart(partName, parent, mesh, colorSlot, position));
        return parts.Count - 1;
    }

    /// <summary>The index of the part of that name, or -1.</summary>
    public int IndexOf(string partName) => parts.FindIndex(p => p.name == partName);
    /// <summary>Adds the clip (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip) => clips[clip.name] = clip;
}

using System.Numerics;

namespace Mox.Engine;

/// <summary>One part of a rig: a mesh placed relative to its parent part, coloured from a palette slot.</summary>
public sealed class RigPart
{
    public readonly string name;
    public readonly int parent;
    public readonly Mesh mesh;
    public readonly int colorSlot;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    public RigPart(string name, int parent, Mesh mesh, int colorSlot, Vector3 position)
    {
        this.name = name; this.parent = parent; this.mesh = mesh; this.colorSlot = colorSlot; this.position = position;
    }
}

/// <summary>Per-part offsets a clip writes each frame on top of the rest pose.</summary>
public sealed class RigPose
{
    public readonly Vector3[] offset;
    public readonly Quaternion[] rotation;
    public readonly Vector3[] scale;
    /// <summary>Offset of the whole model (bobbing, falling over).</summary>
    public Vector3 rootOffset;
    public Quaternion rootRotation = Quaternion.Identity;

    public RigPose(int parts)
    {
        offset = new Vector3[parts];
        rotation = new Quaternion[parts];
        scale = new Vector3[parts];
        Reset();
    }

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
    public readonly string name;
    public readonly float length;
    public readonly bool loop;
    readonly Action<RigPose, float> _sample;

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
    public readonly string name;
    public readonly List<RigPart> parts = new();
    public readonly Dictionary<string, AnimationClip> clips = new();
    /// <summary>Palettes of colour variants: palettes[variant][slot].</summary>
    public readonly List<Color[]> palettes = new();

    /// <summary>Which parts are drawn together (made on first draw).</summary>
    internal RigMerge? merge;

    public Rig(string name) { this.name = name; }

    public int AddPart(string partName, int parent, Mesh mesh, int colorSlot, Vector3 position)
    {
        parts.Add(new RigPart(partName, parent, mesh, colorSlot, position));
        return parts.Count - 1;
    }

    public int IndexOf(string partName) => parts.FindIndex(p => p.name == partName);
    public void AddClip(AnimationClip clip) => clips[clip.name] = clip;
}

using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// A rig under construction. Bones are joints placed in model space; geometry is painted onto a bone in
/// model space too, one mesh per colour slot. <see cref="Build"/> scales the whole model to a target length,
/// stands it on the ground centred on its footprint, and turns every (bone, slot) mesh into a rig part:
/// the bone's first mesh is the part that moves, the others ride on it as children.
/// </summary>
internal sealed class RigDraft
{
    sealed class Joint
    {
        public string name = "";
        public int parent;
        public Vector3 pivot;
        public readonly List<(int slot, MeshBuilder mesh)> meshes = new();
    }

    readonly List<Joint> _bones = new();

    public int boneCount => _bones.Count;

    /// <summary>Adds a joint at a model-space point; the parent must already exist (or -1 for the root).</summary>
    public int Bone(string name, int parent, Vector3 pivot)
    {
        if (parent >= _bones.Count) throw new ArgumentOutOfRangeException(nameof(parent));
        if (_bones.Count > 0 && parent < 0) throw new InvalidOperationException("a rig has one root bone");
        _bones.Add(new Joint { name = name, parent = parent, pivot = pivot });
        return _bones.Count - 1;
    }

    public Vector3 PivotOf(int bone) => _bones[bone].pivot;

    /// <summary>The builder for a bone's geometry in one colour slot; primitives are given in model space.</summary>
    public MeshBuilder Paint(int bone, int slot)
    {
        var b = _bones[bone];
        foreach (var (s, m) in b.meshes) if (s == slot) return m;
        var mb = new MeshBuilder { transform = Matrix4x4.CreateTranslation(-b.pivot) };
        b.meshes.Add((slot, mb));
        return mb;
    }

    /// <summary>
    /// Scales a bone and everything hanging from it about the bone's pivot (a bigger head with its eyes and jaw,
    /// a shorter tail), per axis. Call it after the branch is complete.
    /// </summary>
    public void ScaleBranch(int bone, Vector3 k)
    {
        var origin = _bones[bone].pivot;
        var inBranch = new bool[_bones.Count];
        inBranch[bone] = true;
        for (int i = bone; i < _bones.Count; i++)
        {
            var b = _bones[i];
            if (i != bone && (b.parent < 0 || !inBranch[b.parent])) continue;
            inBranch[i] = true;
            b.pivot = origin + (b.pivot - origin) * k;
            foreach (var (_, m) in b.meshes)
            {
                m.ScaleAll(k);
                m.transform = Matrix4x4.CreateTranslation(-b.pivot);
            }
        }
    }

    public void ScaleBranch(int bone, float k) => ScaleBranch(bone, new Vector3(k));

    public sealed class Result
    {
        public required Rig rig;
        /// <summary>Part index of every bone's moving part.</summary>
        public required int[] partOfBone;
        /// <summary>Model units to world units.</summary>
        public required float scale;
        /// <summary>Size of the finished model in world units (rest pose).</summary>
        public required Vector3 size;

        public int Extra(int bone, int slot)
        {
            int p = partOfBone[bone];
            var parts = rig.parts;
            for (int i = p; i < parts.Count; i++)
            {
                if (i != p && parts[i].parent != p) continue;
                if (parts[i].colorSlot == slot) return i;
            }
            return -1;
        }
    }

    /// <summary>
    /// Finishes the rig: scaled so the model is <paramref name="targetLength"/> long along X,
    /// its lowest point on y = 0 and its footprint centred on the origin.
    /// </summary>
    public Result Build(string rigName, float targetLength)
    {
        if (_bones.Count == 0) throw new InvalidOperationException("no bones");
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var b in _bones)
        {
            if (b.meshes.Count == 0) throw new InvalidOperationException($"bone '{b.name}' of {rigName} has no geometry");
            foreach (var (_, m) in b.meshes)
                foreach (var p in m.positions)
                {
                    var w = p + b.pivot;
                    min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                }
        }
        float length = max.X - min.X;
        float s = length > 1e-4f ? targetLength / length : 1f;
        var shift = new Vector3(-(min.X + max.X) * 0.5f, -min.Y, -(min.Z + max.Z) * 0.5f);

        var rig = new Rig(rigName);
        var partOf = new int[_bones.Count];
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            Vector3 local = b.parent < 0 ? (b.pivot + shift) * s : (b.pivot - _bones[b.parent].pivot) * s;
            int parentPart = b.parent < 0 ? -1 : partOf[b.parent];
            for (int k = 0; k < b.meshes.Count; k++)
            {
                var (slot, mb) = b.meshes[k];
                mb.ScaleAll(s);
                var mesh = mb.ToMesh(rigName + "/" + b.name + "/" + slot);
                if (k == 0) partOf[i] = rig.AddPart(b.name, parentPart, mesh, slot, local);
                else rig.AddPart(b.name + "." + slot, partOf[i], mesh, slot, Vector3.Zero);
            }
        }
        return new Result { rig = rig, partOfBone = partOf, scale = s, size = (max - min) * s };
    }
}

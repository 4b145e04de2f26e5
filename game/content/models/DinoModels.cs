using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The dinosaur models. A model id is a species id (1001…) plus 1000 × skin: 1003 is the third species in its
/// first colours, 2003 the same species in its second. Every species rig is built once and shared; a model is a
/// scene object with a <see cref="RigRenderer"/> whose palette is the skin, facing +X (a local scale x of -1 faces
/// it left), about <see cref="StandardLength"/> long whatever the species.
/// </summary>
public static class DinoModels
{
    /// <summary>Nose-to-tail length of every species model, world units.</summary>
    public const float StandardLength = 1.6f;
    public const float BossLength = 2.5f;
    public const string PathPrefix = "Brazel/Brazel";
    public const string BossPath = "Brazel/BrazelBoss";
    /// <summary>Number of colour variants (palettes) of every model.</summary>
    public const int VariantCount = 4;

    static readonly DinoSpecies[] _species =
    {
        new() { id = 1001, name = "Raptor", speed = 4.1f, shape = DinoShapes.Raptor, palettes = new[]
        {
            DinoPalette.Of("#F0743E", "#FFE9C7", "#2FBFA8"),
            DinoPalette.Of("#4A8FE7", "#DCEBFA", "#FFD447"),
            DinoPalette.Of("#A066D9", "#F2E6FF", "#3ED6B5"),
            DinoPalette.Of("#4FB062", "#F1F5B8", "#FF8A3D"),
        } },
        new() { id = 1002, name = "Stegosaurus", speed = 3.0f, shape = DinoShapes.Stegosaurus, palettes = new[]
        {
            DinoPalette.Of("#3FAE9F", "#DFF5EC", "#FFC93C"),
            DinoPalette.Of("#9CC25B", "#F4EDC0", "#F26B3A"),
            DinoPalette.Of("#C08552", "#F7E3C6", "#5FA8E8"),
            DinoPalette.Of("#7483D6", "#E6E9FC", "#FF8FB1"),
        } },
        new() { id = 1003, name = "Triceratops", speed = 3.2f, shape = DinoShapes.Triceratops, palettes = new[]
        {
            DinoPalette.Of("#F2A541", "#FDEBCB", "#3E9C8F"),
            DinoPalette.Of("#6FA7D9", "#E3F0FA", "#F2545B"),
            DinoPalette.Of("#86C35D", "#EEF7D8", "#9B5DE5"),
            DinoPalette.Of("#E98AA7", "#FCE6EE", "#4DB6E8"),
        } },
        new() { id = 1004, name = "Parasaurolophus", speed = 3.7f, shape = DinoShapes.Parasaurolophus, palettes = new[]
        {
            DinoPalette.Of("#4EA8DE", "#E8F5FB", "#F25C69"),
            DinoPalette.Of("#F4C542", "#FFF6D6", "#3D9970"),
            DinoPalette.Of("#7CC36A", "#EEF8E6", "#F08A24"),
            DinoPalette.Of("#9C7BD6", "#F1EAFB", "#FFD166"),
        } },
        new() { id = 1005, name = "Ankylosaurus", speed = 2.8f, shape = DinoShapes.Ankylosaurus, palettes = new[]
        {
            DinoPalette.Of("#C99A60", "#F3E3C4", "#7A5538"),
            DinoPalette.Of("#8FA870", "#ECF1DD", "#4F5D3A"),
            DinoPalette.Of("#5C9EA8", "#E2F1F2", "#2F5C66"),
            DinoPalette.Of("#D8B96A", "#FAF0CF", "#A8553C"),
        } },
        new() { id = 1006, name = "Pachycephalosaurus", speed = 3.9f, shape = DinoShapes.Pachycephalosaurus, palettes = new[]
        {
            DinoPalette.Of("#C77DD0", "#F9E6F7", "#F7C948"),
            DinoPalette.Of("#F29A3E", "#FFEBD2", "#6A4C93"),
            DinoPalette.Of("#56A3E8", "#E5F1FC", "#FF7F6B"),
            DinoPalette.Of("#71C28B", "#E8F6EC", "#F25F9B"),
        } },
        new() { id = 1007, name = "Spinosaurus", speed = 3.5f, shape = DinoShapes.Spinosaurus, palettes = new[]
        {
            DinoPalette.Of("#4C6FB5", "#E3EAF7", "#F2644E"),
            DinoPalette.Of("#6BAF5C", "#E9F5E2", "#FFB340"),
            DinoPalette.Of("#D9B56B", "#FBF1D8", "#2FA39A"),
            DinoPalette.Of("#6E5AA8", "#ECE7F7", "#FFD23F"),
        } },
        new() { id = 1008, name = "Brachiosaurus", speed = 2.9f, shape = DinoShapes.Brachiosaurus, palettes = new[]
        {
            DinoPalette.Of("#A58BD8", "#F1EAFB", "#6B54B0"),
            DinoPalette.Of("#7ECBA1", "#F1F8DC", "#3F9E76"),
            DinoPalette.Of("#6FB3E8", "#E6F3FC", "#3C7FC0"),
            DinoPalette.Of("#F0A35E", "#FDEBD6", "#C4622D"),
        } },
        new() { id = 1009, name = "Tyrannosaurus", speed = 3.4f, shape = DinoShapes.Tyrannosaurus, palettes = new[]
        {
            DinoPalette.Of("#B0703F", "#F5E0C2", "#6D4023"),
            DinoPalette.Of("#5E9E45", "#EDE6A8", "#3C6D2C"),
            DinoPalette.Of("#6D7F9E", "#E5E9F0", "#3E4A63"),
            DinoPalette.Of("#C94A4A", "#F8DCC8", "#7D2424"),
        } },
        new() { id = 1010, name = "Dilophosaurus", speed = 4.0f, shape = DinoShapes.Dilophosaurus, palettes = new[]
        {
            DinoPalette.Of("#F2C94C", "#FFF3CF", "#D64545"),
            DinoPalette.Of("#3FA7B5", "#E4F6F4", "#FF8A3D"),
            DinoPalette.Of("#8E6CD1", "#F1EAFB", "#C6E85B"),
            DinoPalette.Of("#E8745A", "#FFE6DA", "#2F6DB5"),
        } },
        new() { id = 1011, name = "Baryonyx", speed = 3.6f, shape = DinoShapes.Baryonyx, palettes = new[]
        {
            DinoPalette.Of("#B08A3E", "#F2E6C4", "#5A3E1B"),
            DinoPalette.Of("#4F86C6", "#E2EEF9", "#F2C14E"),
            DinoPalette.Of("#A3A847", "#EEF0CF", "#5E6220"),
            DinoPalette.Of("#5A6B7A", "#E6EBEF", "#E8603C"),
        } },
        new() { id = 1012, name = "Allosaurus", speed = 3.7f, shape = DinoShapes.Allosaurus, palettes = new[]
        {
            DinoPalette.Of("#D9B48F", "#F7EBDD", "#C0603A"),
            DinoPalette.Of("#6C8FBF", "#E7EEF8", "#E4572E"),
            DinoPalette.Of("#7FAF5A", "#EEF6E0", "#B5482E"),
            DinoPalette.Of("#4E4A63", "#E6E2F0", "#F2B134"),
        } },
        new() { id = 1013, name = "Carnotaurus", speed = 4.1f, shape = DinoShapes.Carnotaurus, palettes = new[]
        {
            DinoPalette.Of("#C8453A", "#F6D7CF", "#6E1E18"),
            DinoPalette.Of("#2F3B52", "#DCE3EE", "#E35B3A"),
            DinoPalette.Of("#E8A33D", "#FFF0D2", "#8A4B12"),
            DinoPalette.Of("#6A8F3C", "#EEF3D6", "#3E5720"),
        } },
        new() { id = 1014, name = "Carcharodon", speed = 3.5f, shape = DinoShapes.Carcharodontosaurus, palettes = new[]
        {
            DinoPalette.Of("#7A3E8E", "#EADCF0", "#F2A541"),
            DinoPalette.Of("#3E7F8C", "#E0F0F2", "#F25F5C"),
            DinoPalette.Of("#B5603A", "#F7E0D0", "#3A2A55"),
            DinoPalette.Of("#2E4A7A", "#DDE7F6", "#FFD23F"),
        } },
        new() { id = 1015, name = "Giganotosaurus", speed = 3.3f, shape = DinoShapes.Giganotosaurus, palettes = new[]
        {
            DinoPalette.Of("#6E6E73", "#E2E2E4", "#24252B"),
            DinoPalette.Of("#B5652E", "#F6E1C8", "#2B1A10"),
            DinoPalette.Of("#5C7A3E", "#E8EFD6", "#1E2A14"),
            DinoPalette.Of("#C9C2B0", "#FAF6EC", "#5A3B2A"),
        } },
    };

    static readonly DinoSpecies _boss = new()
    {
        id = 0, name = "Boss", speed = 3.6f, length = BossLength, boss = true, shape = DinoShapes.Boss, palettes = new[]
        {
            DinoPalette.Of("#8E1B1B", "#2B1D1D", "#141010", claw: "#EFE6D0", eye: "#FFE14D", pupil: "#C0102A", mouth: "#FF6A1F"),
            DinoPalette.Of("#2A2424", "#611414", "#B3121B", claw: "#EFE6D0", eye: "#FFF06A", pupil: "#E3161F", mouth: "#FF6A1F"),
            DinoPalette.Of("#4B1E5E", "#1E1426", "#0E0A12", claw: "#E6DDF0", eye: "#7CFFDE", pupil: "#0F3F3A", mouth: "#B04DFF"),
            DinoPalette.Of("#B33A12", "#3A1A10", "#1B0F0A", claw: "#F3E2C0", eye: "#FFD23F", pupil: "#8A0000", mouth: "#FFB21F"),
        },
    };

    static readonly int[] _ids = BuildIds();
    static readonly Dictionary<int, Rig> _rigs = new();
    static Rig? _bossRig;

    static int[] BuildIds()
    {
        var ids = new int[_species.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = _species[i].id;
        return ids;
    }

    /// <summary>Species ids in level order (smallest and quickest first).</summary>
    public static IReadOnlyList<int> SpeciesIds => _ids;

    /// <summary>
    /// Called on every model this factory builds (species and boss) with the model id (0 for the boss):
    /// the place to attach the behaviours that drive a model.
    /// </summary>
    public static Action<GameObject, int>? decorate { get; internal set; }
    static DinoModels() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => decorate = null);

    /// <summary>The species id of a model id (skins removed; ids below 1000 are raised by 1000).</summary>
    public static int SpeciesOf(int modelId)
    {
        if (modelId < 1000) modelId += 1000;
        return 1000 + Math.Abs(modelId % 1000);
    }

    /// <summary>The colour variant (palette index) of a model id: 1003 → 0, 2003 → 1, 3003 → 2, 4003 → 3.</summary>
    public static int VariantOf(int modelId)
    {
        if (modelId < 1000) modelId += 1000;
        return Math.Clamp(modelId / 1000 - 1, 0, VariantCount - 1);
    }

    /// <summary>Whether a model id names an authored model (a known species in one of its colour variants).</summary>
    public static bool IsKnown(int modelId)
    {
        if (modelId >= 0 && modelId < 1000) modelId += 1000;
        return modelId >= 1000 && modelId < 1000 * (VariantCount + 1) && Find(SpeciesOf(modelId)) != null;
    }

    /// <summary>Move speed of a model's species in world units per second; unknown ids get the first species' speed.</summary>
    public static float SpeedOf(int modelId) => (Find(SpeciesOf(modelId)) ?? _species[0]).speed;

    public static float BossSpeed => _boss.speed;

    /// <summary>Display name of a species ("Raptor"); unknown ids answer the first species' name.</summary>
    public static string NameOf(int modelId) => (Find(SpeciesOf(modelId)) ?? _species[0]).name;

    static DinoSpecies? Find(int speciesId)
    {
        foreach (var s in _species) if (s.id == speciesId) return s;
        return null;
    }

    /// <summary>The shared rig of a species (built on first use).</summary>
    public static Rig RigOf(int modelId)
    {
        var sp = Find(SpeciesOf(modelId)) ?? _species[0];
        if (!_rigs.TryGetValue(sp.id, out var rig))
        {
            rig = Compile(sp, "Brazel" + sp.id);
            _rigs[sp.id] = rig;
        }
        return rig;
    }

    public static Rig BossRig => _bossRig ??= Compile(_boss, "BrazelBoss");

    static Rig Compile(DinoSpecies sp, string name)
    {
        var draft = new RigDraft();
        var bones = sp.shape(draft);
        var built = draft.Build(name, sp.length);
        var rig = built.rig;
        foreach (var p in sp.palettes) rig.palettes.Add(p);
        var motion = new DinoMotion
        {
            body = built.partOfBone[bones.body],
            belly = built.Extra(bones.body, DinoSlot.Belly),
            head = built.partOfBone[bones.head],
            jaw = built.partOfBone[bones.jaw],
            eyes = built.partOfBone[bones.eyes],
            neck = bones.neck >= 0 ? built.partOfBone[bones.neck] : -1,
            hip = bones.hip * built.scale,
            halfWidth = bones.halfWidth * built.scale,
            length = sp.length,
            biped = bones.biped,
            stride = bones.stride,
            bounce = bones.bounce,
            wag = bones.wag,
        };
        motion.tail = new int[bones.tail.Count];
        for (int i = 0; i < bones.tail.Count; i++) motion.tail[i] = built.partOfBone[bones.tail[i]];
        motion.legs = new DinoMotion.Limb[bones.legs.Count];
        for (int i = 0; i < bones.legs.Count; i++)
            motion.legs[i] = new DinoMotion.Limb(built.partOfBone[bones.legs[i].bone], bones.legs[i].phase, bones.legs[i].front);
        motion.arms = new DinoMotion.Limb[bones.arms.Count];
        for (int i = 0; i < bones.arms.Count; i++)
            motion.arms[i] = new DinoMotion.Limb(built.partOfBone[bones.arms[i].bone], bones.arms[i].phase, true);
        motion.AddClips(rig, sp.boss);
        return rig;
    }

    /// <summary>
    /// A new model: a root object named "Brazel" + id carrying the rig, palette = the id's colour variant,
    /// playing "Idle". An unknown id builds the first species (and says so once in the log).
    /// </summary>
    public static GameObject Build(int modelId)
    {
        if (!IsKnown(modelId))
            Log.WarnOnce("dino-model:" + modelId, $"no dinosaur model {modelId}; showing {_species[0].id}");
        var go = new GameObject("Brazel" + modelId);
        var rr = go.AddComponent<RigRenderer>();
        rr.rig = RigOf(modelId);
        rr.paletteIndex = IsKnown(modelId) ? VariantOf(modelId) : 0;
        rr.Play("Idle", true);
        // Models are made while the arena loads (its pools): their merged meshes are made with them.
        RigMerge.Prepare(rr);
        decorate?.Invoke(go, modelId);
        return go;
    }

    /// <summary>The boss: a larger, spiked, dark tyrant with glowing eyes; clips add "Charge" and "Stun".</summary>
    public static GameObject BuildBoss(int variant = 0)
    {
        var go = new GameObject("BrazelBoss");
        var rr = go.AddComponent<RigRenderer>();
        rr.rig = BossRig;
        rr.paletteIndex = Math.Clamp(variant, 0, VariantCount - 1);
        rr.Play("Idle", true);
        RigMerge.Prepare(rr);
        decorate?.Invoke(go, 0);
        return go;
    }

    /// <summary>
    /// Registers "Brazel/Brazel" + id for every species in its first two skins (1001…, 2001…) and the boss
    /// as "Brazel/BrazelBoss". Ids that are not registered are for the caller to replace by 1001.
    /// </summary>
    public static void Register()
    {
        foreach (var sp in _species)
        {
            for (int skin = 0; skin < 2; skin++)
            {
                int id = sp.id + skin * 1000;
                Resources.RegisterPrefab(PathPrefix + id, _ => Build(id));
            }
        }
        Resources.RegisterPrefab(BossPath, _ => BuildBoss());
    }
}

using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>Head features that tell the species apart on their icons.</summary>
public enum DinoFeature { None, Tuft, TwinCrest, Dome, TubeCrest, Plates, Spikes, Frill, LongSnout, BrowHorns, BrowCrest, Sail, Ridges, BigJaw, LongNeck }

/// <summary>One dinosaur species: its name and the palette its icon, avatar and model share.</summary>
public sealed class SpeciesPalette
{
    public readonly int id;
    public readonly string name;
    public readonly Color body, belly, accent, outline;
    public readonly DinoFeature feature;
    public readonly bool carnivore;
    /// <summary>Snout length relative to a plain head.</summary>
    public readonly float snout;
    /// <summary>Head size relative to a plain head.</summary>
    public readonly float size;

    SpeciesPalette(int id, string name, string body, string belly, string accent, string outline, DinoFeature feature, bool carnivore, float snout, float size)
    {
        this.id = id; this.name = name; this.feature = feature; this.carnivore = carnivore; this.snout = snout; this.size = size;
        this.body = Color.Hex(body); this.belly = Color.Hex(belly); this.accent = Color.Hex(accent); this.outline = Color.Hex(outline);
    }

    /// <summary>
    /// The fifteen species in level order (character id = 1000 + species id). The first nine share their names and
    /// first palettes (body, belly, accent) with the arena models.
    /// </summary>
    public static readonly SpeciesPalette[] All =
    {
        new(1, "Raptor", "#F0743E", "#FFE9C7", "#2FBFA8", "#4A200C", DinoFeature.Tuft, true, 1.0f, 0.95f),
        new(2, "Stegosaurus", "#3FAE9F", "#DFF5EC", "#FFC93C", "#123B36", DinoFeature.Plates, false, 0.8f, 0.9f),
        new(3, "Triceratops", "#F2A541", "#FDEBCB", "#3E9C8F", "#4E300C", DinoFeature.Frill, false, 0.9f, 1.0f),
        new(4, "Parasaurolophus", "#4EA8DE", "#E8F5FB", "#F25C69", "#123650", DinoFeature.TubeCrest, false, 0.95f, 1.0f),
        new(5, "Ankylosaurus", "#C99A60", "#F3E3C4", "#7A5538", "#3D2C15", DinoFeature.Spikes, false, 0.8f, 1.0f),
        new(6, "Pachycephalosaurus", "#C77DD0", "#F9E6F7", "#F7C948", "#3F1F44", DinoFeature.Dome, false, 0.85f, 0.95f),
        new(7, "Spinosaurus", "#4C6FB5", "#E3EAF7", "#F2644E", "#15223F", DinoFeature.Sail, true, 1.3f, 1.0f),
        new(8, "Brachiosaurus", "#A58BD8", "#F1EAFB", "#6B54B0", "#2A1F48", DinoFeature.LongNeck, false, 0.75f, 0.8f),
        new(9, "Tyrannosaurus", "#B0703F", "#F5E0C2", "#6D4023", "#331C0C", DinoFeature.BigJaw, true, 1.05f, 1.15f),
        new(10, "Dilophosaurus", "#F2C94C", "#FFF3CF", "#D64545", "#4A3510", DinoFeature.TwinCrest, true, 1.0f, 0.95f),
        new(11, "Baryonyx", "#A3A847", "#EEF0CF", "#5E6220", "#2D2F10", DinoFeature.LongSnout, true, 1.35f, 0.95f),
        new(12, "Allosaurus", "#D9B48F", "#F7EBDD", "#C0603A", "#4A2E18", DinoFeature.BrowCrest, true, 1.05f, 1.05f),
        new(13, "Carnotaurus", "#C8453A", "#F6D7CF", "#6E1E18", "#3A0F0B", DinoFeature.BrowHorns, true, 0.9f, 1.0f),
        new(14, "Carcharodon", "#7A3E8E", "#EADCF0", "#F2A541", "#2A1033", DinoFeature.BigJaw, true, 1.1f, 1.1f),
        new(15, "Giganotosaurus", "#6E6E73", "#E2E2E4", "#B23A3A", "#1F1F22", DinoFeature.Ridges, true, 1.1f, 1.1f),
    };
}

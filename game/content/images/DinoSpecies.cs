/*
 * Holds a fixed table of fifteen dinosaur species, each with an id, a name, four palette colours
 * and the head traits that set its look. The private constructor leaves the static All table as
 * the place where instances are made, so adding a species means adding a row there. The hex
 * strings in the rows are parsed once, when the type is first initialised, and the fields stay
 * fixed after that.
 */
using Tarsiel.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>Head features that tell the species apart on their icons.</summary>
public enum DinoFeature { None, Tuft, TwinCrest, Dome, TubeCrest, Plates, Spikes, Frill, LongSnout, BrowHorns, BrowCrest, Sail, Ridges, BigJaw, LongNeck }

/// <summary>One dinosaur species: its name and the palette its icon, avatar and model share.</summary>
public sealed class DinoSpecies
{
    /// <summary>
    /// Runs from 1 in table order, so a species sits at index id - 1 of All: Rex has id 14 and is
    /// All[13]. Keep new rows in step with this.
    /// </summary>
    public readonly int id;
    public readonly string name;
    /// <summary>
    /// The constructor takes these as four neighbouring strings in this same order. Swapping two of
    /// them in a row still compiles and only shows as wrong colours.
    /// </summary>
    public readonly Color body, belly, accent, outline;
    public readonly DinoFeature feature;
    public readonly bool carnivore;
    /// <summary>Snout length relative to a plain head.</summary>
    public readonly float snout;
    /// <summary>Head size relative to a plain head.</summary>
    public readonly float size;

    /// <summary>
    /// Snout and size are ratios around 1: Baryonyx at 1.35 has a snout about a third longer than
    /// plain, Brachio at 0.75 one a quarter shorter.
    /// </summary>
    DinoSpecies(int id, string name, string body, string belly, string accent, string outline, DinoFeature feature, bool carnivore, float snout, float size)
    {
        this.id = id; this.name = name; this.feature = feature; this.carnivore = carnivore; this.snout = snout; this.size = size;
        // Runs inside the static initialiser of All, so an exception thrown here would surface as
        // a TypeInitializationException on first use of the class, not at the faulty row.
        this.body = Color.Hex(body); this.belly = Color.Hex(belly); this.accent = Color.Hex(accent); this.outline = Color.Hex(outline);
    }

    /// <summary>The fifteen species in level order (species 1 is the starter; character id = 1000 + species id).</summary>
    public static readonly DinoSpecies[] All =
    {
        new(1, "Compy", "#8BC34A", "#E6F2C8", "#4E7D23", "#2B3A14", DinoFeature.None, true, 0.9f, 0.9f),
        new(2, "Raptor", "#E8833A", "#FBE3C8", "#8D3F14", "#3B1D0A", DinoFeature.Tuft, true, 1.0f, 0.95f),
        new(3, "Dilopho", "#F2C94C", "#FFF3CF", "#D64545", "#4A3510", DinoFeature.TwinCrest, true, 1.0f, 0.95f),
        new(4, "Pachy", "#9C6B98", "#EBD9E8", "#D9B8D5", "#3A2338", DinoFeature.Dome, false, 0.85f, 0.95f),
        new(5, "Parasaur", "#3FA7A0", "#D9F1EE", "#E07A5F", "#123B38", DinoFeature.TubeCrest, false, 0.95f, 1.0f),
        new(6, "Stego", "#7FA650", "#E4EEC9", "#E3A93B", "#2E3D1A", DinoFeature.Plates, false, 0.8f, 0.9f),
        new(7, "Ankylo", "#C8A165", "#F3E6CC", "#7A5A33", "#3D2C15", DinoFeature.Spikes, false, 0.8f, 1.0f),
        new(8, "Tricera", "#6C8EBF", "#E3EBF6", "#F4A259", "#1F2F47", DinoFeature.Frill, false, 0.9f, 1.0f),
        new(9, "Baryonyx", "#A3A847", "#EEF0CF", "#5E6220", "#2D2F10", DinoFeature.LongSnout, true, 1.35f, 0.95f),
        new(10, "Carno", "#C8453A", "#F6D7CF", "#6E1E18", "#3A0F0B", DinoFeature.BrowHorns, true, 0.9f, 1.0f),
        new(11, "Allo", "#D9B48F", "#F7EBDD", "#C0603A", "#4A2E18", DinoFeature.BrowCrest, true, 1.05f, 1.05f),
        new(12, "Spino", "#2F7F86", "#D5ECEE", "#E76F51", "#0F2F33", DinoFeature.Sail, true, 1.3f, 1.0f),
        new(13, "Giga", "#6E6E73", "#E2E2E4", "#B23A3A", "#1F1F22", DinoFeature.Ridges, true, 1.1f, 1.1f),
        new(14, "Rex", "#4E7A3A", "#E2DDB0", "#2F4A22", "#18240F", DinoFeature.BigJaw, true, 1.05f, 1.15f),
        new(15, "Brachio", "#7FA7C9", "#E6EFF7", "#4F7597", "#1C2C3B", DinoFeature.LongNeck, false, 0.75f, 0.8f),
    };
}

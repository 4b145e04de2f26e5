using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>Colour slots of a dinosaur rig; every palette of a rig has one colour per slot.</summary>
public static class DinoSlot
{
    public const int Body = 0;
    public const int Belly = 1;
    /// <summary>Plates, frills, crests, sails, armour.</summary>
    public const int Accent = 2;
    public const int EyeWhite = 3;
    public const int Pupil = 4;
    /// <summary>Claws, teeth, horns and spikes.</summary>
    public const int Claw = 5;
    public const int Mouth = 6;
    public const int Count = 7;
}

internal static class DinoPalette
{
    static readonly Color EyeWhite = Color.Hex("#FFFFFF");
    static readonly Color Pupil = Color.Hex("#231C1F");
    static readonly Color Claw = Color.Hex("#F4ECD8");
    static readonly Color Mouth = Color.Hex("#C8475E");

    /// <summary>A palette from body, belly and accent colours, with the usual eyes, claws and mouth.</summary>
    public static Color[] Of(string body, string belly, string accent, string? claw = null, string? eye = null, string? pupil = null, string? mouth = null)
    {
        var p = new Color[DinoSlot.Count];
        p[DinoSlot.Body] = Color.Hex(body);
        p[DinoSlot.Belly] = Color.Hex(belly);
        p[DinoSlot.Accent] = Color.Hex(accent);
        p[DinoSlot.EyeWhite] = eye == null ? EyeWhite : Color.Hex(eye);
        p[DinoSlot.Pupil] = pupil == null ? Pupil : Color.Hex(pupil);
        p[DinoSlot.Claw] = claw == null ? Claw : Color.Hex(claw);
        p[DinoSlot.Mouth] = mouth == null ? Mouth : Color.Hex(mouth);
        return p;
    }
}

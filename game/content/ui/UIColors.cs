/*
 * Holds the fixed colours that UIKit and UIIcons paint with, built once when the class is
 * initialised. A Swatch groups the four colours of one raised piece, and callers read its parts
 * separately: KitButton puts top and bottom on the face and lip on the layer below it. Single
 * colours serve text, rims, shadows and dimmers, and the two toast arrays are matched by index.
 */
using Mox.Engine;

namespace Tarsiel.Game.Content.UI;

/// <summary>A top and bottom colour of a vertical gradient, with the outline drawn around it.</summary>
public readonly record struct Swatch(Color top, Color bottom, Color outline, Color lip)
{
    /// <summary>
    /// Scales top, bottom and lip by k but passes outline through, so the rim keeps its colour.
    /// </summary>
    public Swatch Darker(float k) => new(top.Scaled(k), bottom.Scaled(k), outline, lip.Scaled(k));
}

/// <summary>The game's palette: warm cream panels with wood-brown outlines, juicy candy buttons.</summary>
public static class UIColors
{
    static Color H(string hex) => Color.Hex(hex);

    // Ink and text.
    public static readonly Color Ink = H("#3E2412");
    public static readonly Color TextDark = H("#4A2C15");
    public static readonly Color TextSoft = H("#8A6A4C");
    public static readonly Color TextLight = Color.White;
    public static readonly Color Gold = H("#FFD84A");
    public static readonly Color Shadow = new(0.1f, 0.05f, 0.02f, 0.3f);
    public static readonly Color Backdrop = new(0.05f, 0.04f, 0.1f, 0.62f);

    // Panels.
    public static readonly Swatch Panel = new(H("#FFF8E6"), H("#FBE0AE"), H("#5B371C"), H("#C9955E"));
    public static readonly Swatch PanelInset = new(H("#F3D9A8"), H("#EBCB93"), H("#C9A06E"), H("#C9955E"));
    public static readonly Swatch PanelDark = new(H("#4B3A6B"), H("#2F2548"), H("#1B1430"), H("#140E24"));
    public static readonly Swatch Ribbon = new(H("#FF9B45"), H("#EC5E1E"), H("#6E2A0C"), H("#B23F10"));

    // Buttons.
    public static readonly Swatch Green = new(H("#8BE65B"), H("#38A83A"), H("#1E5A1B"), H("#23752A"));
    public static readonly Swatch Orange = new(H("#FFD54D"), H("#F59A12"), H("#7A4300"), H("#C06A00"));
    public static readonly Swatch Blue = new(H("#6ED3FF"), H("#2A8BE8"), H("#153F80"), H("#1D62B0"));
    public static readonly Swatch Red = new(H("#FF7A6E"), H("#E2363A"), H("#6E1115"), H("#A81E24"));
    public static readonly Swatch Purple = new(H("#D08CFF"), H("#8A46E0"), H("#3B1A6E"), H("#6230A8"));
    /// <summary>
    /// KitButton.Paint uses this while a button is disabled; the button's own swatch stays stored
    /// for when it is enabled again.
    /// </summary>
    public static readonly Swatch Grey = new(H("#D9DDE3"), H("#A5ACB6"), H("#4F5560"), H("#7C838E"));

    // Bars.
    public static readonly Color BarTrack = H("#5A3A22");
    public static readonly Swatch BarGreen = new(H("#A6F06A"), H("#45B83A"), H("#1E5A1B"), H("#23752A"));
    public static readonly Swatch BarGold = new(H("#FFE978"), H("#F5B316"), H("#7A4300"), H("#C06A00"));
    public static readonly Swatch BarBlue = new(H("#8CE0FF"), H("#3397F0"), H("#153F80"), H("#1D62B0"));

    // Toasts by kind: Normal, Error, Success, Other.
    public static readonly Color[] ToastBackgrounds =
    {
        H("#2C3A5C"), H("#E5484D"), H("#2EAA5C"), H("#FFB020"),
    };
    /// <summary>
    /// Entry i is the text colour on ToastBackgrounds[i], so both arrays need the same length and
    /// order. ToastTemplate clones both, because readonly protects only the reference and an edited
    /// entry would change the shared palette.
    /// </summary>
    public static readonly Color[] ToastTexts =
    {
        Color.White, Color.White, Color.White, H("#3A2200"),
    };
}

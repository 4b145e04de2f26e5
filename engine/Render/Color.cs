namespace Mox.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and opacity, each 0 to 1.</summary>
    public float r, g, b, a;
    /// <summary>A colour from channels 0 to 1; opaque unless <paramref name="a"/> says otherwise.</summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>A colour from bytes 0 to 255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (leading # optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color c)
    {
        // Set first so that a refused text still leaves an opaque white in the out parameter.
        c = White;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Appends an opaque alpha so both lengths unpack alike: FF8000 becomes FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// A colour from "#RRGGBB" or "#RRGGBBAA"; throws <see cref="FormatException"/> for any other text.
    /// </summary>
    public static Color Hex(string hex) => TryParseHex(hex, out var c) ? c : throw new FormatException(hex);

    /// <summary>The same colour with another opacity.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>Red, green and blue multiplied by <paramref name="k"/> (clamped to 0..1), opacity kept.</summary>
    public readonly Color Scaled(float k) => new(Math.Clamp(r * k, 0, 1), Math.Clamp(g * k, 0, 1), Math.Clamp(b * k, 0, 1), a);
    /// <summary>
    /// The colour a fraction <paramref name="t"/> of the way from <paramref name="x"/> to <paramref name="y"/> (not
    /// clamped).
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Red as a byte, rounded.</summary>
    public readonly byte R8 => (byte)Math.Clamp(r * 255f + 0.5f, 0, 255);
    /// <summary>Green as a byte, rounded.</summary>
    public readonly byte G8 => (byte)Math.Clamp(g * 255f + 0.5f, 0, 255);
    /// <summary>Blue as a byte, rounded.</summary>
    public readonly byte B8 => (byte)Math.Clamp(b * 255f + 0.5f, 0, 255);
    /// <summary>Opacity as a byte, rounded.</summary>
    public readonly byte A8 => (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);

    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Transparent black.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>Opaque middle grey.</summary>
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>Opaque red.</summary>
    public static readonly Color Red = new(1, 0, 0);
    /// <summary>Opaque green.</summary>
    public static readonly Color Green = new(0, 1, 0);
    /// <summary>Opaque yellow.</summary>
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>All four channels are exactly equal.</summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>All four channels are exactly equal.</summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    /// <summary>Some channel differs.</summary>
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <inheritdoc/>
    public override readonly string ToString() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}

/*
 * Holds a colour as four bytes and derives new ones without changing the original. The operations
 * that compute a channel work in float and go through ToByte, which rounds and clamps. Lighten and
 * Darken are Lerp toward white or black carrying this colour's own alpha, so only red, green and
 * blue move.
 */
using System.Globalization;

namespace Dicemoor.Engine.Drawing;

/// <summary>An sRGB colour with straight alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Not a colour: {hex}");
        // Six digits gain an opaque alpha, so both forms unpack alike: 102030 becomes 102030FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Replaces the alpha, whereas Fade scales the present one; 0.5 gives 128 whatever A was.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha * 255f) };

    /// <summary>Multiplies the alpha channel, as a group fade does.</summary>
    public Color Fade(float factor) => this with { A = ToByte(A * factor) };

    public Color Multiply(Color other) => new(
        ToByte(R * other.R / 255f), ToByte(G * other.G / 255f), ToByte(B * other.B / 255f), ToByte(A * other.A / 255f));

    /// <summary>Mixes toward white by <paramref name="amount"/> (0..1).</summary>
    public Color Lighten(float amount) => Lerp(this, White with { A = A }, amount);

    /// <summary>Mixes toward black by <paramref name="amount"/> (0..1).</summary>
    public Color Darken(float amount) => Lerp(this, Black with { A = A }, amount);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Alpha is mixed like the other channels, without weighting them: halfway from Transparent
        // to White is 128 in all four.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            ToByte(a.R + (b.R - a.R) * t), ToByte(a.G + (b.G - a.G) * t),
            ToByte(a.B + (b.B - a.B) * t), ToByte(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Clamping comes before the cast, so a result above 255 saturates instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

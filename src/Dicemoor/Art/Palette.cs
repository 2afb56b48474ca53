/*
 * Holds the shared colours as fixed fields, plus two lookups that choose a colour by number.
 * Pictures in the Art namespace read the fields when they draw or are built, then usually pass
 * them through Shapes.T to apply the caller's tint. Seat wraps its index in both directions, so -1
 * gives the same colour as 3, and Clock blends three colours of its own.
 */
using Dicemoor.Board;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>The house colours, in one place so every screen agrees.</summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Color.FromHex("#2B3A8F");
    public static readonly Color BackgroundBottom = Color.FromHex("#121A4D");
    public static readonly Color Glow = Color.FromHex("#5C74FF");

    public static readonly Color Panel = Color.White;
    public static readonly Color DarkPanel = Color.FromHex("#1F2C73");
    public static readonly Color Ink = Color.FromHex("#1E2433");
    public static readonly Color TextOnDark = Color.White;
    public static readonly Color SecondaryText = Color.FromHex("#8A94B8");
    public static readonly Color Line = Color.FromHex("#D9DEE8");

    public static readonly Color Primary = Color.FromHex("#36C15A");
    /// <summary>
    /// The darker partner of Primary: UiArt.Raised and UiArt.Band lay it under the face so that a
    /// strip shows along the bottom.
    /// </summary>
    public static readonly Color PrimaryEdge = Color.FromHex("#23994A");
    public static readonly Color Secondary = Color.FromHex("#3D7BFF");
    public static readonly Color SecondaryEdge = Color.FromHex("#2A5BCC");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color DangerEdge = Color.FromHex("#B8343A");
    public static readonly Color Gold = Color.FromHex("#FFC531");
    public static readonly Color GoldEdge = Color.FromHex("#C98A00");
    public static readonly Color Silver = Color.FromHex("#C7CFDD");
    public static readonly Color SilverEdge = Color.FromHex("#8E99AE");
    public static readonly Color Bronze = Color.FromHex("#E09455");
    public static readonly Color BronzeEdge = Color.FromHex("#A5612C");

    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);

    /// <summary>
    /// Carries its own transparency, so UiArt.Panel applies the tint and nothing more.
    /// </summary>
    public static readonly Color Shadow = Color.Black.WithAlpha(0.35f);

    /// <summary>A board colour by its index in <see cref="BoardGeometry.ColourNames"/> (yellow, green, red, blue).</summary>
    public static Color Seat(int colour) => (((colour % BoardGeometry.ColourCount) + BoardGeometry.ColourCount) % BoardGeometry.ColourCount) switch
    {
        0 => Yellow,
        1 => Green,
        2 => Red,
        _ => Blue,
    };

    /// <summary>The clock ring's colour as it empties: green when full, yellow at half, red near the end.</summary>
    public static Color Clock(float fill)
    {
        var ok = Color.FromHex("#3DDC5F");
        var mid = Color.FromHex("#FFC531");
        var low = Color.FromHex("#F0443A");
        // Both halves meet at mid when fill is 0.5, so the colour never jumps. A fill of 0.75 lies
        // halfway between mid and ok, and 0.25 halfway between low and mid.
        return fill >= 0.5f ? Color.Lerp(mid, ok, (fill - 0.5f) * 2f) : Color.Lerp(low, mid, fill * 2f);
    }
}

using System.Globalization;
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// The fortune wheel. Sector j of n is drawn so that turning the wheel clockwise by
/// (360 div n) × (j + 1) degrees — the turn the wheel makes to land on it — brings it under the
/// pointer at the top. So the last sector sits under the pointer at rest and the sectors run
/// anticlockwise from there.
/// </summary>
public static class WheelArt
{
    /// <summary>The coins of the default wheel's sectors, in wheel order.</summary>
    public static readonly IReadOnlyList<int> DefaultSectorValues = [100, 250, 500, 150, 1000, 200, 2000, 300];

    public static IReadOnlyList<Color> SectorColours { get; } =
    [
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFB020"), Color.FromHex("#36C15A"), Color.FromHex("#3D7BFF"),
        Color.FromHex("#A05CE6"), Color.FromHex("#FF7FB0"), Color.FromHex("#22C3D6"), Color.FromHex("#FF8A3D"),
    ];

    public static readonly Vector2 NaturalSize = new(800, 800);

    public static readonly Picture Wheel = Create("wheel", DefaultSectorValues.Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray());

    /// <summary>A wheel with one sector per label, in wheel order.</summary>
    public static Picture Create(string name, IReadOnlyList<string> labels)
    {
        if (labels.Count < 2) throw new ArgumentException("A wheel needs at least two sectors.", nameof(labels));
        var copy = labels.ToArray();
        return new VectorPicture(name, NaturalSize, (c, r, ctx) => c.InDesign(r, NaturalSize, () => DrawWheel(c, copy, ctx)));
    }

    /// <summary>
    /// Where sector <paramref name="index"/>'s middle lies on the unturned wheel, in canvas degrees
    /// (0 right, clockwise): the pointer's −90° less the turn that lands on the sector.
    /// </summary>
    public static float SectorCentreDegrees(int index, int count) => -90f - 360 / count * (index + 1);

    private static void DrawWheel(ICanvas c, string[] labels, PictureContext ctx)
    {
        var centre = new Vector2(400, 400);
        var n = labels.Length;
        var width = 360f / n;
        c.FillCircle(centre + new Vector2(0, 14), 396, Color.Black.WithAlpha(0.3f).T(ctx));
        c.FillCircle(centre, 396, Color.FromHex("#5B2DB3").T(ctx));
        c.FillCircle(centre, 380, Color.FromHex("#8A4FFF").T(ctx));
        c.FillCircle(centre, 352, Color.FromHex("#FFD75E").T(ctx));
        for (var j = 0; j < n; j++)
        {
            var mid = SectorCentreDegrees(j, n);
            var colour = SectorColours[j % SectorColours.Count];
            if (n % SectorColours.Count == 1 && j == n - 1) colour = SectorColours[(j + 2) % SectorColours.Count];
            c.FillSector(centre, 340, mid - width / 2, mid + width / 2, colour.T(ctx));
            c.FillSector(centre, 340, mid - width / 2, mid - width / 2 + width * 0.5f, Color.White.WithAlpha(0.1f).T(ctx));
            c.FillRing(centre, 300, 340, mid - width / 2, mid + width / 2, colour.Darken(0.12f).T(ctx));
        }
        for (var j = 0; j < n; j++)
        {
            var edge = SectorCentreDegrees(j, n) - width / 2;
            c.Line(centre + Shapes.Polar(96, edge), centre + Shapes.Polar(342, edge), 6, Color.White.T(ctx));
        }
        for (var j = 0; j < n; j++)
        {
            var mid = SectorCentreDegrees(j, n);
            var at = centre + Shapes.Polar(226, mid);
            var label = labels[j];
            // Labels stand with their tops outward, so the sector under the pointer reads upright.
            c.PushTransform(Matrix3x2.CreateRotation((mid + 90f) * MathF.PI / 180f, at));
            c.FittedText(label, at, 64, 170, Color.White.T(ctx), true, Color.Black.WithAlpha(0.35f).T(ctx), 3f);
            c.PopTransform();
            Glyphs.Coin(c, ctx, centre + Shapes.Polar(128, mid), 20);
        }
        for (var i = 0; i < 24; i++)
        {
            var p = centre + Shapes.Polar(366, i * 15f);
            c.FillCircle(p, 9, (i % 2 == 0 ? Color.White : Color.FromHex("#FFE9A3")).T(ctx));
        }
        c.FillCircle(centre + new Vector2(0, 6), 92, Color.Black.WithAlpha(0.25f).T(ctx));
        c.FillCircle(centre, 92, Palette.GoldEdge.T(ctx));
        c.FillCircle(centre, 80, Palette.Gold.T(ctx));
        c.FillStar(centre, 56, 26, Color.FromHex("#FFDD6E").T(ctx));
    }

    /// <summary>The pointer over the top of the wheel, its tip pointing down into the wheel.</summary>
    public static readonly Picture Pointer = new VectorPicture("wheel-pointer", new Vector2(120, 150), (c, r, ctx) =>
        c.InDesign(r, new Vector2(120, 150), () =>
        {
            c.FillCircle(new Vector2(60, 58), 52, Color.Black.WithAlpha(0.25f).T(ctx));
            c.FillTriangle(new(16, 60), new(104, 60), new(60, 146), Palette.DangerEdge.T(ctx));
            c.FillCircle(new Vector2(60, 52), 46, Palette.DangerEdge.T(ctx));
            c.FillTriangle(new(22, 56), new(98, 56), new(60, 136), Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(60, 48), 42, Palette.Danger.T(ctx));
            c.FillCircle(new Vector2(60, 48), 18, Color.White.T(ctx));
            c.FillEllipse(new Vector2(46, 28), 14, 8, Color.White.WithAlpha(0.35f).T(ctx));
        }));

    public static IReadOnlyList<Picture> All => [Wheel, Pointer];
}

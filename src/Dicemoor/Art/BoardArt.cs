using System.Numerics;
using Dicemoor.Board;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Art;

/// <summary>
/// The 15 × 15 board, laid out from <see cref="BoardGeometry"/>. The picture's rectangle is the grid
/// itself (cell = a fifteenth of each side), so pawns placed on cells land on the drawn squares;
/// the white frame and the shadow lie just outside the rectangle.
/// </summary>
public static class BoardArt
{
    /// <summary>Canvas units of one cell at the board's natural size.</summary>
    public const float NaturalCell = 64f;

    /// <summary>The frame's width relative to one cell (8 units at the natural size).</summary>
    public const float FrameCells = 0.125f;

    public static readonly Vector2 NaturalSize = new(NaturalCell * BoardGeometry.GridSize, NaturalCell * BoardGeometry.GridSize);

    public static readonly Picture Board = new VectorPicture("board", NaturalSize, Draw);

    /// <summary>The square a cell covers inside the board picture's rectangle.</summary>
    public static RectF CellRect(RectF board, (int X, int Y) cell)
    {
        var w = board.Width / BoardGeometry.GridSize;
        var h = board.Height / BoardGeometry.GridSize;
        return new RectF(board.X + cell.X * w, board.Y + cell.Y * h, w, h);
    }

    /// <summary>A point in continuous cell units, in the board picture's rectangle.</summary>
    public static Vector2 CellPoint(RectF board, Vector2 cellUnits) =>
        new(board.X + cellUnits.X * board.Width / BoardGeometry.GridSize, board.Y + cellUnits.Y * board.Height / BoardGeometry.GridSize);

    private static void Draw(ICanvas c, RectF r, PictureContext ctx)
    {
        var cell = r.MinSide / BoardGeometry.GridSize;
        var frame = cell * FrameCells;
        var outer = r.Inflate(frame);
        c.SoftShadow(outer, frame * 2.5f, new Vector2(0, cell * 0.2f), cell * 0.6f, Palette.Shadow.T(ctx));
        c.FillRoundedRect(outer, frame * 2.5f, Color.White.T(ctx));
        c.FillRect(r, Palette.Line.T(ctx));

        // Ring squares: white tiles on the line colour, so the gaps between them are the grid lines.
        var gap = MathF.Max(1f, cell * 0.04f);
        for (var i = 0; i < BoardGeometry.RingLength; i++)
            Tile(c, CellRect(r, BoardGeometry.RingCells[i]), gap, Color.White.T(ctx));

        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var seat = Palette.Seat(colour);
            foreach (var hc in BoardGeometry.HomeColumnCells(colour))
                Tile(c, CellRect(r, hc), gap, seat.T(ctx));
            DrawStart(c, r, colour, gap, ctx);
            DrawStar(c, CellRect(r, BoardGeometry.RingCells[BoardGeometry.StarRingIndex(colour)]), ctx);
            DrawYard(c, r, colour, ctx);
        }
        DrawCentre(c, r, ctx);
    }

    private static void Tile(ICanvas c, RectF cellRect, float gap, Color color) =>
        c.FillRect(new RectF(cellRect.X + gap / 2f, cellRect.Y + gap / 2f, cellRect.Width - gap, cellRect.Height - gap), color);

    private static void DrawStart(ICanvas c, RectF r, int colour, float gap, PictureContext ctx)
    {
        var start = BoardGeometry.StartRingIndex(colour);
        var here = BoardGeometry.RingCells[start];
        var next = BoardGeometry.RingCells[(start + 1) % BoardGeometry.RingLength];
        var rect = CellRect(r, here);
        Tile(c, rect, gap, Palette.Seat(colour).T(ctx));
        // The arrow points the way the pawns walk off the start square.
        var dir = Vector2.Normalize(new Vector2(next.X - here.X, next.Y - here.Y));
        var side = new Vector2(-dir.Y, dir.X);
        var centre = rect.Center;
        var s = rect.Width;
        var white = Color.White.WithAlpha(0.9f).T(ctx);
        c.FillTriangle(centre + dir * s * 0.3f, centre + side * s * 0.22f, centre - side * s * 0.22f, white);
        c.FillQuad(centre + side * s * 0.09f, centre - side * s * 0.09f, centre - side * s * 0.09f - dir * s * 0.28f,
            centre + side * s * 0.09f - dir * s * 0.28f, white);
    }

    private static void DrawStar(ICanvas c, RectF rect, PictureContext ctx)
    {
        var s = rect.Width;
        c.FillStar(rect.Center + new Vector2(0, s * 0.03f), s * 0.36f, s * 0.16f, Color.FromHex("#9AA3B8").T(ctx));
        c.FillStar(rect.Center, s * 0.33f, s * 0.145f, Color.FromHex("#B4BCCD").T(ctx));
    }

    private static void DrawYard(ICanvas c, RectF r, int colour, PictureContext ctx)
    {
        var seat = Palette.Seat(colour);
        var (ox, oy) = BoardGeometry.YardOrigin(colour);
        var cellW = r.Width / BoardGeometry.GridSize;
        var yard = new RectF(r.X + ox * cellW, r.Y + oy * r.Height / BoardGeometry.GridSize, cellW * 6, r.Height / BoardGeometry.GridSize * 6);
        c.FillRectGradient(yard, seat.Lighten(0.12f).T(ctx), seat.T(ctx));
        var inner = yard.Inflate(-cellW * 0.95f);
        c.SoftShadow(inner, cellW * 0.6f, new Vector2(0, cellW * 0.08f), cellW * 0.25f, Color.Black.WithAlpha(0.3f).T(ctx));
        c.FillRoundedRect(inner, cellW * 0.6f, Color.White.T(ctx));
        foreach (var spot in BoardGeometry.YardSpots(colour))
        {
            var p = CellPoint(r, spot);
            var rad = cellW * 0.62f;
            c.FillCircle(p, rad, seat.Darken(0.25f).T(ctx));
            c.FillCircle(p + new Vector2(0, rad * 0.12f), rad * 0.9f, seat.Lighten(0.55f).T(ctx));
            c.FillCircle(p + new Vector2(0, rad * 0.16f), rad * 0.8f, seat.Lighten(0.72f).T(ctx));
        }
    }

    private static void DrawCentre(ICanvas c, RectF r, PictureContext ctx)
    {
        var mid = CellPoint(r, new Vector2(7.5f, 7.5f));
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            // Yellow's triangle rests on the bottom edge of the centre; the others are the same turned.
            var a = CellPoint(r, BoardGeometry.RotatePoint(new Vector2(6, 9), colour));
            var b = CellPoint(r, BoardGeometry.RotatePoint(new Vector2(9, 9), colour));
            var seat = Palette.Seat(colour);
            c.FillTriangle(a, b, mid, seat.T(ctx));
            var inset = 0.35f;
            c.FillTriangle(Vector2.Lerp(a, mid, inset), Vector2.Lerp(b, mid, inset), mid, seat.Lighten(0.15f).T(ctx));
        }
        c.FillCircle(mid, r.Width / BoardGeometry.GridSize * 0.42f, Color.White.T(ctx));
        c.FillStar(mid, r.Width / BoardGeometry.GridSize * 0.32f, r.Width / BoardGeometry.GridSize * 0.14f, Palette.Gold.T(ctx));
    }
}

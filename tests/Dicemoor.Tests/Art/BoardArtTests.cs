/*
 * Compares the drawn board with the cell geometry used for the pawns. The board is drawn once onto
 * a recording canvas, and the tests then search the recorded shapes by kind, colour and place. The
 * last test needs no drawing: it checks that two ways to work out a cell's centre agree.
 */
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Board;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Tests.Art;

/// <summary>The board picture must put its squares on the cells the pawns are placed on.</summary>
public class BoardArtTests
{
    // An offset, non-natural rectangle: a picture that ignored its rectangle would miss the cells.
    private static readonly RectF Board = new(130, 470, 840, 840);

    /// <summary>
    /// Drawn on first use and shared by the tests, which only read the list; adding to it or
    /// changing it in one test would affect the others.
    /// </summary>
    private static readonly Lazy<List<DrawnShape>> Shapes = new(() =>
    {
        var canvas = new RecordingCanvas();
        BoardArt.Board.Draw(canvas, Board, new PictureContext(Color.White, 1f, 0f));
        return canvas.Shapes;
    });

    /// <summary>
    /// Containing the centre is not enough, because a background behind the whole board contains it
    /// too. The size limit leaves only shapes no larger than one cell, with one percent to spare
    /// for rounding.
    /// </summary>
    private static bool CoversCellCentre(DrawnShape s, (int X, int Y) cell)
    {
        var r = BoardArt.CellRect(Board, cell);
        return s.Bounds.Contains(r.Center) && s.Bounds.Width <= r.Width * 1.01f && s.Bounds.Height <= r.Height * 1.01f;
    }

    public static TheoryData<int> Colours() => [0, 1, 2, 3];

    [Theory]
    [MemberData(nameof(Colours))]
    public void The_start_square_is_filled_with_its_colour(int colour)
    {
        var cell = BoardGeometry.RingCells[BoardGeometry.StartRingIndex(colour)];
        Assert.Contains(Shapes.Value, s => s.Kind == "rect" && s.Color == Palette.Seat(colour) && CoversCellCentre(s, cell));
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void The_star_square_carries_a_star_centred_on_its_cell(int colour)
    {
        var cell = BoardGeometry.RingCells[BoardGeometry.StarRingIndex(colour)];
        var centre = BoardArt.CellRect(Board, cell).Center;
        // The distance limit is a tenth of a cell: 840 / 15 is 56, so the star may sit up to 5.6
        // units off centre.
        Assert.Contains(Shapes.Value, s => s.Kind == "polygon" && CoversCellCentre(s, cell) && Vector2.Distance(s.Bounds.Center, centre) < Board.Width / 15f * 0.1f);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void The_home_column_is_in_its_colour(int colour)
    {
        foreach (var cell in BoardGeometry.HomeColumnCells(colour))
            Assert.Contains(Shapes.Value, s => s.Kind == "rect" && s.Color == Palette.Seat(colour) && CoversCellCentre(s, cell));
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void The_yard_spots_are_drawn_where_the_pawns_wait(int colour)
    {
        foreach (var spot in BoardGeometry.YardSpots(colour))
        {
            var p = BoardArt.CellPoint(Board, spot);
            // The circle must be centred within half a unit and be narrower than one and a half
            // cells, here 84 units, so a larger disc round the same point does not count.
            Assert.Contains(Shapes.Value, s => s.Kind == "circle" && Vector2.Distance(s.Bounds.Center, p) < 0.5f && s.Bounds.Width < Board.Width / 15f * 1.5f);
        }
    }

    [Fact]
    public void Other_ring_squares_are_white()
    {
        // Only the coloured start squares are left out. Star squares stay in: their star is a
        // polygon, so the tile under it must still be a white rectangle.
        var special = Enumerable.Range(0, BoardGeometry.ColourCount).Select(BoardGeometry.StartRingIndex).ToHashSet();
        for (var i = 0; i < BoardGeometry.RingLength; i++)
        {
            if (special.Contains(i)) continue;
            var cell = BoardGeometry.RingCells[i];
            var tiles = Shapes.Value.Where(s => s.Kind == "rect" && CoversCellCentre(s, cell)).ToArray();
            // Exactly one tile may match; a second rectangle on the cell fails even if it is white
            // too.
            Assert.True(tiles.Length == 1 && tiles[0].Color == Color.White, $"ring square {i} at {cell}");
        }
    }

    [Fact]
    public void The_cell_helper_agrees_with_the_board_units_pawns_are_placed_in()
    {
        // A pawn placed at CellToBoard, scaled from board units to this rectangle, must sit in the drawn square.
        var scale = Board.Width / (BoardGeometry.GridSize * BoardGeometry.CellUnits);
        // The path is checked up to, but not including, HomeIndex, for each colour.
        for (var c = 0; c < BoardGeometry.ColourCount; c++)
            for (var i = 0; i < BoardGeometry.HomeIndex; i++)
            {
                var cell = BoardGeometry.PathCell(c, i);
                // CellToBoard gives an offset from the middle of the board, so it is scaled first
                // and the rectangle's centre added after.
                var at = Board.Center + BoardGeometry.CellToBoard(cell) * scale;
                Assert.True(Vector2.Distance(at, BoardArt.CellRect(Board, cell).Center) < 0.01f, $"colour {c} entry {i}");
            }
    }
}

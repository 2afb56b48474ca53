using System.Numerics;

namespace Dicemoor.Board;

/// <summary>
/// Where everything lies on the 15 × 15 board, in cell coordinates (x right, y down, a cell's
/// centre at +0.5). The colours sit yellow, green, red, blue clockwise from the bottom-left yard;
/// pawns walk clockwise and each start lies 13 ring squares after the previous colour's.
/// The board picture and the square markers are both laid out from this, so they always agree.
/// </summary>
public static class BoardGeometry
{
    public const int GridSize = 15;
    public const int RingLength = 52;
    public const int HomeColumnLength = 5;

    /// <summary>Path entries of one colour: 51 ring squares, 5 home-column squares, home.</summary>
    public const int PathLength = 57;

    public const int HomeIndex = PathLength - 1;
    public const int StartSpacing = 13;
    public const int StarOffset = 8;

    /// <summary>Board units per cell in the frame that holds squares and pawns (the pawn layout's unit).</summary>
    public const float CellUnits = 16f;

    public const int ColourCount = 4;

    public static readonly string[] ColourNames = ["yellow", "green", "red", "blue"];

    /// <summary>Ring squares in walking order; entry 0 is yellow's start.</summary>
    public static IReadOnlyList<(int X, int Y)> RingCells { get; } = BuildRing();

    /// <summary>The ring index of a colour's start square.</summary>
    public static int StartRingIndex(int colour) => colour * StartSpacing;

    /// <summary>The ring index of the star square in front of a colour's start.</summary>
    public static int StarRingIndex(int colour) => (StartRingIndex(colour) + StarOffset) % RingLength;

    public static bool IsProtectedRingSquare(int ringIndex) => ringIndex % StartSpacing is 0 or StarOffset;

    /// <summary>The five home-column cells of a colour, from the ring inward.</summary>
    public static IReadOnlyList<(int X, int Y)> HomeColumnCells(int colour) =>
        Enumerable.Range(0, HomeColumnLength).Select(i => RotateCell((7, 13 - i), colour)).ToArray();

    /// <summary>Centre of a colour's home square (its triangle of the centre), in continuous cell units.</summary>
    public static Vector2 HomePoint(int colour) => RotatePoint(new Vector2(7.5f, 8.45f), colour);

    /// <summary>Centres of a colour's four yard spots, in continuous cell units.</summary>
    public static IReadOnlyList<Vector2> YardSpots(int colour) =>
        new[] { new Vector2(2, 11), new Vector2(4, 11), new Vector2(2, 13), new Vector2(4, 13) }
            .Select(p => RotatePoint(p, colour)).ToArray();

    /// <summary>The yard's 6 × 6 corner: its top-left cell.</summary>
    public static (int X, int Y) YardOrigin(int colour) => colour switch
    {
        0 => (0, 9),
        1 => (0, 0),
        2 => (9, 0),
        _ => (9, 9),
    };

    /// <summary>Cell of a colour's path entry 0..55; entry 56 is <see cref="HomePoint"/>.</summary>
    public static (int X, int Y) PathCell(int colour, int pathIndex)
    {
        if (pathIndex < 0 || pathIndex >= HomeIndex) throw new ArgumentOutOfRangeException(nameof(pathIndex));
        return pathIndex <= RingLength - 2
            ? RingCells[(StartRingIndex(colour) + pathIndex) % RingLength]
            : HomeColumnCells(colour)[pathIndex - (RingLength - 1)];
    }

    /// <summary>A cell's centre in board units, relative to the board's centre.</summary>
    public static Vector2 CellToBoard((int X, int Y) cell) => CellPointToBoard(new Vector2(cell.X + 0.5f, cell.Y + 0.5f));

    /// <summary>A point in continuous cell units, in board units relative to the board's centre.</summary>
    public static Vector2 CellPointToBoard(Vector2 p) => (p - new Vector2(GridSize / 2f)) * CellUnits;

    /// <summary>Turns a yellow-side cell a quarter turn clockwise per colour.</summary>
    public static (int X, int Y) RotateCell((int X, int Y) cell, int quarterTurns)
    {
        var (x, y) = cell;
        for (var i = 0; i < ((quarterTurns % 4) + 4) % 4; i++) (x, y) = (GridSize - 1 - y, x);
        return (x, y);
    }

    public static Vector2 RotatePoint(Vector2 p, int quarterTurns)
    {
        for (var i = 0; i < ((quarterTurns % 4) + 4) % 4; i++) p = new Vector2(GridSize - p.Y, p.X);
        return p;
    }

    private static (int X, int Y)[] BuildRing()
    {
        // One quarter, from yellow's start up the bottom arm to the cell before green's start;
        // the other three quarters are the same cells turned.
        var quarter = new List<(int, int)>();
        for (var y = 13; y >= 9; y--) quarter.Add((6, y));     // up the bottom arm's left lane
        for (var x = 5; x >= 0; x--) quarter.Add((x, 8));      // out along the left arm's lower lane
        quarter.Add((0, 7));                                     // round the left end
        quarter.Add((0, 6));
        var ring = new List<(int X, int Y)>();
        for (var c = 0; c < ColourCount; c++)
            ring.AddRange(quarter.Select(cell => RotateCell(cell, c)));
        return ring.ToArray();
    }
}

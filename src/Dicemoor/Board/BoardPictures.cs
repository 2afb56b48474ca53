using System.Numerics;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Board;

/// <summary>
/// The pictures the board is dressed in. The defaults are plain stand-in shapes; the game's art
/// replaces them by passing its own drawings here.
/// </summary>
public sealed record BoardPictures
{
    /// <summary>The whole 15 × 15 board, drawn from <see cref="BoardGeometry"/>.</summary>
    public required Picture Board { get; init; }

    /// <summary>A single pawn, per colour (yellow, green, red, blue).</summary>
    public required IReadOnlyList<Picture> Pawn { get; init; }

    /// <summary>The stacked pawn of a joint, per colour.</summary>
    public required IReadOnlyList<Picture> PawnMultiple { get; init; }

    /// <summary>The ring around a pawn that may be moved.</summary>
    public required Picture Highlight { get; init; }

    /// <summary>The faces 1 to 6.</summary>
    public required IReadOnlyList<Picture> DiceFaces { get; init; }

    public required Picture DiceRolling { get; init; }
    public required Picture DiceArrow { get; init; }

    /// <summary>The overlay dimming a dice that is not on turn.</summary>
    public required Picture DiceShadow { get; init; }

    /// <summary>The seat colours, yellow, green, red, blue.</summary>
    public static IReadOnlyList<Color> ColourTints { get; } =
        [new Color(255, 163, 0), new Color(8, 174, 30), new Color(250, 12, 12), new Color(0, 86, 255)];

    public static BoardPictures Placeholders { get; } = new()
    {
        Board = new VectorPicture("board-placeholder", new Vector2(240, 240), DrawBoard),
        Pawn = ColourTints.Select((c, i) => Disc($"pawn-{BoardGeometry.ColourNames[i]}", c, 0.38f)).ToArray(),
        PawnMultiple = ColourTints.Select((c, i) => Disc($"pawn-joint-{BoardGeometry.ColourNames[i]}", c, 0.46f)).ToArray(),
        Highlight = new VectorPicture("pawn-highlight", (g, r, ctx) =>
            g.FillRing(r.Center, r.MinSide * 0.40f, r.MinSide * 0.5f, 0, 360, Color.White.Fade(ctx.Tint.A / 255f))),
        DiceFaces = Enumerable.Range(1, 6).Select(DiceFace).ToArray(),
        DiceRolling = new VectorPicture("dice-rolling", (g, r, _) => g.FillRoundedRect(r, r.MinSide * 0.2f, new Color(230, 230, 240))),
        DiceArrow = new VectorPicture("dice-arrow", (g, r, _) =>
            g.FillTriangle(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.Center.X, r.Y + r.Height), Color.White)),
        DiceShadow = new VectorPicture("dice-shadow", (g, r, _) => g.FillRoundedRect(r, r.MinSide * 0.2f, new Color(0, 0, 0, 110))),
    };

    private static VectorPicture Disc(string name, Color colour, float radius) => new(name, (g, r, _) =>
    {
        g.FillCircle(r.Center, r.MinSide * radius, colour.Darken(0.35f));
        g.FillCircle(r.Center, r.MinSide * (radius - 0.08f), colour);
    });

    private static VectorPicture DiceFace(int value) => new($"dice-face-{value}", (g, r, _) =>
    {
        g.FillRoundedRect(r, r.MinSide * 0.2f, Color.White);
        var pips = value switch
        {
            1 => new[] { (1, 1) },
            2 => [(0, 0), (2, 2)],
            3 => [(0, 0), (1, 1), (2, 2)],
            4 => [(0, 0), (2, 0), (0, 2), (2, 2)],
            5 => [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)],
            _ => [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
        };
        foreach (var (x, y) in pips)
            g.FillCircle(new Vector2(r.X + r.Width * (0.25f + 0.25f * x), r.Y + r.Height * (0.25f + 0.25f * y)), r.MinSide * 0.08f, Color.Black);
    });

    /// <summary>A plain board: the ring, the home columns and the yards in their colours.</summary>
    private static void DrawBoard(ICanvas g, RectF r, PictureContext _)
    {
        g.FillRect(r, new Color(245, 240, 225));
        var cell = r.Width / BoardGeometry.GridSize;
        RectF Cell((int X, int Y) c) => new(r.X + c.X * cell + 1, r.Y + c.Y * cell + 1, cell - 2, cell - 2);
        for (var i = 0; i < BoardGeometry.RingLength; i++)
            g.FillRect(Cell(BoardGeometry.RingCells[i]), BoardGeometry.IsProtectedRingSquare(i) ? new Color(200, 200, 210) : Color.White);
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var tint = ColourTints[colour];
            foreach (var c in BoardGeometry.HomeColumnCells(colour)) g.FillRect(Cell(c), tint.Lighten(0.3f));
            var (yx, yy) = BoardGeometry.YardOrigin(colour);
            g.FillRoundedRect(new RectF(r.X + yx * cell + 2, r.Y + yy * cell + 2, 6 * cell - 4, 6 * cell - 4), cell * 0.6f, tint);
            var home = BoardGeometry.HomePoint(colour);
            g.FillCircle(new Vector2(r.X + home.X * cell, r.Y + home.Y * cell), cell * 0.4f, tint.Lighten(0.3f));
        }
    }
}

/// <summary>The board's sounds; the defaults are short silent stand-ins with telling names.</summary>
public sealed record BoardSounds
{
    /// <summary>Hops, played in rotation.</summary>
    public required IReadOnlyList<SoundClip> Hop { get; init; }

    /// <summary>A pawn sent back to its yard.</summary>
    public required SoundClip Captured { get; init; }

    /// <summary>A pawn reaching its home square.</summary>
    public required SoundClip Home { get; init; }

    public required SoundClip DiceRoll { get; init; }

    public static BoardSounds Placeholders { get; } = new()
    {
        Hop = [Silent("pawn-hop-1"), Silent("pawn-hop-2")],
        Captured = Silent("pawn-captured"),
        Home = Silent("pawn-home"),
        DiceRoll = Silent("dice-roll"),
    };

    private static SoundClip Silent(string name) => new(name, new short[64]);
}

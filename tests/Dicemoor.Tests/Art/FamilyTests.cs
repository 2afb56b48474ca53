/*
 * Checks the drawn families of pictures: emoji, avatars, dice, clock ring, wheel, pawns and logo.
 * Most tests draw one picture onto a fresh recording canvas and then count or look up shapes by
 * kind and palette colour, so they depend on which palette entry a part is drawn with. Others
 * check palette values or wheel angles directly, with no canvas.
 */
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Board;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Tests.Art;

public class FamilyTests
{
    private static readonly PictureContext Plain = new(Color.White, 1f, 0f);

    /// <summary>What a picture draws, reduced to its shapes' kinds, colours and rough places.</summary>
    private static string Signature(Picture p)
    {
        // The signature keeps drawing order and rounds places to whole units of a 100 by 100
        // square. Heights and the wording of texts are not in it, so two pictures that differ only
        // there would count as alike.
        var canvas = new RecordingCanvas();
        p.Draw(canvas, new RectF(0, 0, 100, 100), Plain);
        return string.Join(";", canvas.Shapes.Select(s => $"{s.Kind}{s.Color}{MathF.Round(s.Bounds.X)},{MathF.Round(s.Bounds.Y)},{MathF.Round(s.Bounds.Width)}"));
    }

    [Fact]
    public void There_are_six_packs_of_twelve_emoji_and_no_two_look_alike()
    {
        Assert.Equal(72, EmojiArt.All.Count);
        Assert.Equal(EmojiArt.PacksCount * EmojiArt.EmojiPerPack, EmojiArt.All.Count);
        // Packs must be consecutive slices of the full list: with twelve to a pack, pack 1 holds
        // entries 12 to 23.
        for (var pack = 0; pack < EmojiArt.PacksCount; pack++)
            Assert.Equal(EmojiArt.All.Skip(pack * EmojiArt.EmojiPerPack).Take(EmojiArt.EmojiPerPack), EmojiArt.Pack(pack));
        Assert.Equal(EmojiArt.All.Count, EmojiArt.All.Select(Signature).Distinct().Count());
    }

    [Fact]
    public void There_are_at_least_twelve_avatars_and_no_two_look_alike()
    {
        Assert.True(AvatarArt.Count >= 12);
        Assert.Equal(AvatarArt.Count, AvatarArt.Avatars.Select(Signature).Distinct().Count());
    }

    /// <summary>
    /// Only membership in the list is asked for, so wrapping and clamping the index would both
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(14)]
    [InlineData(1000)]
    public void An_avatar_index_outside_the_list_still_gives_a_picture(int index) =>
        Assert.Contains(AvatarArt.Avatar(index), AvatarArt.Avatars);

    [Fact]
    public void Dice_faces_show_as_many_pips_as_their_value()
    {
        // Pips are recognised as circles in the ink colour; an ink circle used for anything else
        // on a face would break the count.
        for (var v = 1; v <= 6; v++)
        {
            var canvas = new RecordingCanvas();
            DiceArt.Face(v).Draw(canvas, new RectF(0, 0, 120, 120), Plain);
            Assert.Equal(v, canvas.Shapes.Count(s => s.Kind == "circle" && s.Color == Palette.Ink));
        }
        var blank = new RecordingCanvas();
        DiceArt.Blank.Draw(blank, new RectF(0, 0, 120, 120), Plain);
        Assert.DoesNotContain(blank.Shapes, s => s.Color == Palette.Ink);
    }

    [Theory]
    [InlineData(1f, 360f)]
    [InlineData(0.25f, 90f)]
    [InlineData(0.5f, 180f)]
    public void The_clock_ring_fills_clockwise_from_the_top_by_its_fill_amount(float fill, float sweep)
    {
        var canvas = new RecordingCanvas();
        UiArt.ClockRing.Draw(canvas, new RectF(0, 0, 174, 174), Plain with { FillAmount = fill });
        // The filled part is found by its colour for this fill. Single also fails if the track
        // under it had the same colour.
        var arc = canvas.Shapes.Single(s => s.Kind == "ring" && s.Color == Palette.Clock(fill));
        // Angles are in degrees and -90 is the top. A fill of 0.25 runs from -90 to 0, a quarter
        // turn.
        Assert.Equal(-90f, arc.StartAngle, 3);
        Assert.Equal(sweep, arc.EndAngle - arc.StartAngle, 3);
    }

    [Fact]
    public void An_empty_clock_shows_only_its_track()
    {
        var canvas = new RecordingCanvas();
        UiArt.ClockRing.Draw(canvas, new RectF(0, 0, 174, 174), Plain with { FillAmount = 0f });
        Assert.Single(canvas.Shapes);
    }

    /// <summary>
    /// Bounds on the channels are used instead of exact colours, so shades may be tuned as long as
    /// full stays mainly green, half yellow and low red.
    /// </summary>
    [Fact]
    public void The_clock_colour_runs_from_green_through_yellow_to_red()
    {
        var full = Palette.Clock(1f);
        var half = Palette.Clock(0.5f);
        var low = Palette.Clock(0.05f);
        Assert.True(full.G > full.R && full.G > full.B, $"full {full}");
        Assert.True(half.R > 200 && half.G > 150 && half.B < 100, $"half {half}");
        Assert.True(low.R > 200 && low.G < 110, $"low {low}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(12)]
    public void Turning_the_wheel_by_a_sectors_angle_brings_that_sector_under_the_pointer(int count)
    {
        var width = 360f / count;
        for (var j = 0; j < count; j++)
        {
            // The whole-number division is part of what is tested: for 7 sectors the step is 51,
            // not 51.43, so the last sector falls 3 degrees short, well inside its half width of
            // about 25.7. The 1800 adds five full turns, which do not change where the wheel
            // stops.
            var turn = 360 / count * (j + 1) + 1800;
            var landed = WheelArt.SectorCentreDegrees(j, count) + turn;
            // Adding 90 makes the pointer at the top zero, and the rest folds the angle into -180
            // to 180. For example 350 becomes 890, then 170, then -10, which is ten degrees short
            // of the pointer.
            var offPointer = ((landed + 90f) % 360f + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(offPointer) < width / 2f, $"sector {j} of {count} stops {offPointer}° from the pointer");
        }
    }

    [Fact]
    public void The_default_wheel_shows_every_sector_value()
    {
        var canvas = new RecordingCanvas();
        WheelArt.Wheel.Draw(canvas, new RectF(0, 0, 800, 800), Plain);
        foreach (var v in WheelArt.DefaultSectorValues) Assert.Contains(v.ToString(System.Globalization.CultureInfo.InvariantCulture), canvas.Texts);
    }

    [Fact]
    public void A_joint_carries_a_two_badge_and_pawns_are_in_their_colour()
    {
        for (var colour = 0; colour < BoardGeometry.ColourCount; colour++)
        {
            var joint = new RecordingCanvas();
            PawnArt.Joint(colour).Draw(joint, new RectF(0, 0, 100, 120), Plain);
            Assert.Contains("2", joint.Texts);
            var pawn = new RecordingCanvas();
            PawnArt.Pawn(colour).Draw(pawn, new RectF(0, 0, 100, 120), Plain);
            Assert.Contains(pawn.Shapes, s => s.Color == Palette.Seat(colour));
            // A pawn may not contain another seat's colour anywhere, not even as a small detail.
            for (var other = 0; other < BoardGeometry.ColourCount; other++)
                if (other != colour) Assert.DoesNotContain(pawn.Shapes, s => s.Color == Palette.Seat(other));
        }
    }

    [Fact]
    public void Seat_colours_follow_the_board_order()
    {
        // The position of a name in this list is the colour number used by Seat, so the names and
        // the colours below must be reordered together.
        Assert.Equal(["yellow", "green", "red", "blue"], BoardGeometry.ColourNames);
        Assert.Equal(new Color(255, 163, 0), Palette.Seat(0));
        Assert.Equal(new Color(8, 174, 30), Palette.Seat(1));
        Assert.Equal(new Color(250, 12, 12), Palette.Seat(2));
        Assert.Equal(new Color(0, 86, 255), Palette.Seat(3));
    }

    [Fact]
    public void The_logo_spells_the_title_around_its_die()
    {
        var canvas = new RecordingCanvas();
        LogoArt.Logo.Draw(canvas, new RectF(0, 0, 900, 240), Plain);
        // The die stands in for the first o, so the title is drawn as two texts. It shows five,
        // hence the five ink circles.
        Assert.Contains("Dicem", canvas.Texts);
        Assert.Contains("or", canvas.Texts);
        Assert.Equal(5, canvas.Shapes.Count(s => s.Kind == "circle" && s.Color == Palette.Ink));
    }
}

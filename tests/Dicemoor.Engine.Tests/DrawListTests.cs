/*
 * Checks that two recorded frames can be compared to find which parts of the picture need
 * redrawing, and that a recorded frame can be replayed within a clip. Record turns a drawing
 * action into a DrawList; Changes, called on the newer list with the older one, adds boxes to a
 * DirtyRegion, and the tests probe those boxes with points. Screen supplies the picture, with
 * switches that alter one thing at a time. The region's own merging of boxes is tested apart from
 * drawing.
 */
using System.Numerics;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Engine.Tests;

public class DrawListTests
{
    private static readonly Color Blue = Color.FromHex("#2B3A8F");
    private static readonly Vector2 ButtonCentre = new(900, 1650);
    /// <summary>
    /// Half of the die's 100 by 100 added to its default corner at (100, 100); it must follow if
    /// Screen's default changes.
    /// </summary>
    private static readonly Vector2 DieCentre = new(150, 150);

    /// <summary>
    /// Text size by simple arithmetic, without a font: "Play" at size 40 measures 4 × 40 × 0.5 = 80
    /// by 40.
    /// </summary>
    private static Vector2 Measure(string text, float size, bool bold) => new(text.Length * size * 0.5f, size);

    /// <summary>A screen like the menu: a full background, a die near the top, a label and a button far below.</summary>
    private static void Screen(ICanvas c, Vector2? die = null, string label = "Play", float buttonAlpha = 1f,
        bool sparkle = false, bool withButton = true)
    {
        c.FillRectGradient(new RectF(0, 0, 1080, 1920), Blue, Color.Black);
        c.PushTransform(Matrix3x2.CreateTranslation(die ?? new Vector2(100, 100)));
        c.FillRoundedRect(new RectF(0, 0, 100, 100), 18, Color.White);
        c.FillCircle(new Vector2(50, 50), 10, Color.Black);
        c.PopTransform();
        // Drawn between the die and the label, so the shapes after it move one place along in the
        // list. Comparing purely by position would then mark the label and button as changed.
        if (sparkle) c.FillPolygon([new Vector2(600, 500), new Vector2(620, 540), new Vector2(580, 540)], Color.White);
        c.DrawText(label, new Vector2(400, 900), 40, Color.White, bold: true);
        if (!withButton) return;
        c.PushAlpha(buttonAlpha);
        c.FillRoundedRect(RectF.FromCenter(ButtonCentre, new Vector2(200, 100)), 36, Color.FromHex("#36C15A"));
        c.PopAlpha();
    }

    private static DrawList Record(Action<ICanvas> draw, Matrix3x2? baseTransform = null)
    {
        var list = new DrawList(Measure);
        // Begin sets the transform from drawing units to pixels and must come before the drawing
        // calls.
        list.Begin(baseTransform ?? Matrix3x2.Identity);
        draw(list);
        return list;
    }

    /// <summary>
    /// Each row gives two pictures, points that must be redrawn and points that must be kept. A
    /// moved die is dirty at both places: the old one has to be cleared and the new one painted.
    /// </summary>
    public static TheoryData<string, Action<ICanvas>, Action<ICanvas>, Vector2[], Vector2[]> Changes => new()
    {
        { "nothing moved", c => Screen(c), c => Screen(c), [], [DieCentre, ButtonCentre, new(420, 920)] },
        { "the die moved", c => Screen(c), c => Screen(c, die: new Vector2(300, 100)), [DieCentre, new(350, 150)], [ButtonCentre, new(420, 920)] },
        { "a sparkle came in the middle of the order", c => Screen(c), c => Screen(c, sparkle: true), [new(600, 530)], [DieCentre, ButtonCentre] },
        { "a sparkle in the middle went away", c => Screen(c, sparkle: true), c => Screen(c), [new(600, 530)], [DieCentre, ButtonCentre] },
        { "the last shape went away", c => Screen(c), c => Screen(c, withButton: false), [ButtonCentre], [DieCentre, new(420, 920)] },
        { "the button's group faded", c => Screen(c), c => Screen(c, buttonAlpha: 0.5f), [ButtonCentre], [DieCentre] },
        { "the label's text changed", c => Screen(c), c => Screen(c, label: "Wait"), [new(420, 920)], [DieCentre, ButtonCentre] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_parts_of_the_picture_that_changed_are_dirty(string what, Action<ICanvas> first, Action<ICanvas> after,
        Vector2[] dirty, Vector2[] clean)
    {
        var before = Record(first);
        var region = new DirtyRegion();
        Record(after).Changes(before, region);

        foreach (var p in dirty) Assert.True(region.Boxes.Any(b => b.Contains(p)), $"{what}: {p} should be redrawn");
        // These points keep the test from passing when the whole screen is simply marked dirty.
        foreach (var p in clean) Assert.False(region.Boxes.Any(b => b.Contains(p)), $"{what}: {p} should be kept");
        if (dirty.Length == 0) Assert.True(region.IsEmpty, what);
    }

    [Fact]
    public void Dirty_boxes_are_in_the_base_transforms_pixels()
    {
        var half = Matrix3x2.CreateScale(0.5f);
        var before = Record(c => Screen(c), half);
        var region = new DirtyRegion();
        Record(c => Screen(c, die: new Vector2(300, 100)), half).Changes(before, region);

        // At half scale the old die covers 50 to 100 in both directions, so its centre is at (75,
        // 75). The unscaled centre (150, 150) lies outside both the old and the new die, and would
        // be hit only if the scale were ignored.
        Assert.Contains(region.Boxes, b => b.Contains(DieCentre / 2));
        Assert.DoesNotContain(region.Boxes, b => b.Contains(DieCentre));
    }

    [Fact]
    public void A_replay_draws_the_same_shapes_and_only_those_that_reach_into_the_clip()
    {
        var frame = Record(c => Screen(c, sparkle: true));

        // With the whole canvas as clip, the replay must record the same number of shapes and show
        // no difference from the frame.
        var everything = Record(c => frame.Replay(c, new RectF(0, 0, 1080, 1920)));
        var region = new DirtyRegion();
        everything.Changes(frame, region);
        Assert.True(region.IsEmpty);
        Assert.Equal(frame.Count, everything.Count);

        // Around the die: the background and the die's two shapes, not the sparkle, label or button.
        var dieOnly = Record(c => frame.Replay(c, new RectF(90, 90, 120, 120)));
        Assert.Equal(3, dieOnly.Count);
    }

    [Fact]
    public void Shapes_that_cannot_be_seen_are_not_recorded()
    {
        // Three ways to be invisible: a group alpha of 0 around a solid colour, a transparent
        // colour in a full group, and an empty text.
        var list = Record(c =>
        {
            c.PushAlpha(0f);
            c.FillRect(new RectF(0, 0, 10, 10), Color.White);
            c.PopAlpha();
            c.FillRect(new RectF(0, 0, 10, 10), Color.Transparent);
            c.DrawText("", Vector2.Zero, 20, Color.White, bold: false);
        });
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// The last value is the number of boxes left. In the joining row the third box spans 90 to 310
    /// and so touches both 0 to 100 and 300 to 400. The seven boxes lie far apart, so only their
    /// number makes them collapse into one.
    /// </summary>
    public static TheoryData<string, RectF[], int> Regions => new()
    {
        { "boxes that overlap become one", [new(0, 0, 100, 100), new(50, 50, 100, 100)], 1 },
        { "boxes a few pixels apart become one", [new(0, 0, 100, 100), new(110, 0, 100, 100)], 1 },
        { "far-apart boxes stay apart", [new(0, 0, 100, 100), new(800, 1500, 100, 100)], 2 },
        { "a box that joins two others merges all three", [new(0, 0, 100, 100), new(300, 0, 100, 100), new(90, 0, 220, 50)], 1 },
        { "too many boxes become their union", [.. Enumerable.Range(0, 7).Select(i => new RectF(i * 300, i * 250, 20, 20))], 1 },
        { "empty boxes are ignored", [new(0, 0, 0, 100), new(10, 10, 100, -5)], 0 },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void A_dirty_region_keeps_few_boxes_covering_everything_added(string what, RectF[] added, int boxes)
    {
        var region = new DirtyRegion();
        foreach (var box in added) region.Add(box);

        Assert.True(boxes == region.Boxes.Count, $"{what}: {region.Boxes.Count} boxes");
        // A union equal to b means that the added box lies wholly inside b. Boxes without a
        // positive width and height are left out, as they add nothing to cover.
        foreach (var box in added.Where(b => b.Width > 0 && b.Height > 0))
            Assert.True(region.Boxes.Any(b => b.Contains(box.Center) && b.Union(box) == b), $"{what}: {box} not covered");
    }
}

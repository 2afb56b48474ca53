/*
 * Runs general checks over the whole picture catalog, so a newly added picture is covered without
 * a new test. Theories receive a picture's name and look it up again, then draw it onto a
 * recording canvas and examine the shapes, their colours and their places. Further tests cover
 * unique names, the headless host's counting canvas and the choice of default avatars.
 */
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Engine.Drawing;

namespace Dicemoor.Tests.Art;

public class PictureCatalogTests
{
    public static TheoryData<string> PictureNames()
    {
        var data = new TheoryData<string>();
        foreach (var p in ArtCatalog.All) data.Add(p.Name);
        return data;
    }

    /// <summary>
    /// Takes the first match, so two pictures with one name would leave the second untested; the
    /// test for unique names guards against that.
    /// </summary>
    private static Picture ByName(string name) => ArtCatalog.All.First(p => p.Name == name);

    private static readonly PictureContext Plain = new(Color.White, 1f, 0f);

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void Every_picture_draws_shapes_and_leaves_the_canvas_balanced(string name)
    {
        var picture = ByName(name);
        // Three rectangles are tried: the natural size at the origin, a wide one off the origin
        // and a narrow one, so that neither place nor proportions can be assumed.
        foreach (var rect in new[] { new RectF(0, 0, picture.NaturalSize.X, picture.NaturalSize.Y), new RectF(37, 11, 300, 90), new RectF(5, 5, 12, 40) })
        {
            var canvas = new RecordingCanvas();
            picture.Draw(canvas, rect, Plain);
            Assert.NotEmpty(canvas.Shapes);
            // A push without its pop would carry a transform or alpha over into whatever is drawn
            // next on the same canvas.
            Assert.Equal(0, canvas.TransformDepth);
            Assert.Equal(0, canvas.AlphaDepth);
            Assert.All(canvas.Shapes, s => Assert.False(float.IsNaN(s.Bounds.X) || float.IsNaN(s.Bounds.Width), $"{name}: a {s.Kind} has no position"));
        }
    }

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void Every_picture_takes_its_colours_through_the_tint(string name)
    {
        // A clear tint must make every shape clear: a colour that skipped the tint would still show when faded.
        var canvas = new RecordingCanvas();
        ByName(name).Draw(canvas, new RectF(0, 0, 200, 200), Plain with { Tint = Color.Transparent });
        // Only alpha is looked at: a shape with any alpha left was drawn in a colour that did not
        // pass through the tint.
        var untinted = canvas.Shapes.Where(s => s.Color.A != 0).Select(s => $"{s.Kind} {s.Color}").ToArray();
        Assert.True(untinted.Length == 0, $"{name} ignores the tint for: {string.Join(", ", untinted.Distinct())}");
    }

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void Pictures_draw_inside_or_near_their_rectangle(string name)
    {
        // Shadows, glows and the board frame may spill a little; anything far outside is a layout fault.
        var picture = ByName(name);
        var rect = new RectF(1000, 1000, picture.NaturalSize.X, picture.NaturalSize.Y);
        var canvas = new RecordingCanvas();
        picture.Draw(canvas, rect, Plain);
        // The margin grows with the shorter side: a 100 by 100 picture may reach 35 + 40 = 75
        // units beyond each edge. Texts are skipped below, as the recording canvas only estimates
        // their width.
        var margin = rect.MinSide * 0.35f + 40f;
        var allowed = rect.Inflate(margin);
        Assert.All(canvas.Shapes.Where(s => s.Kind != "text"), s =>
            Assert.True(allowed.Contains(new Vector2(s.Bounds.Left, s.Bounds.Top)) && allowed.Contains(new Vector2(s.Bounds.Right, s.Bounds.Bottom)),
                $"{name}: a {s.Kind} at {s.Bounds} lies outside {rect}"));
    }

    [Fact]
    public void Picture_names_are_unique()
    {
        var duplicates = ArtCatalog.All.GroupBy(p => p.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.Empty(duplicates);
    }

    [Fact]
    public void The_measuring_canvas_of_the_headless_host_counts_every_picture()
    {
        var canvas = new MeasuringCanvas();
        foreach (var p in ArtCatalog.All)
        {
            // The counts are cleared for each picture, or the first one that drew something would
            // hide a later empty one.
            canvas.Reset();
            p.Draw(canvas, new RectF(0, 0, 100, 100), Plain);
            Assert.True(canvas.Shapes + canvas.Texts > 0, p.Name);
        }
    }

    [Fact]
    public void A_guest_s_default_avatar_follows_the_id_and_guests_get_different_faces()
    {
        // The ids differ only in four hex digits in the middle, 0000 to 00C7, so near neighbours
        // must still spread over the faces.
        var ids = Enumerable.Range(0, 200).Select(i => $"6F3A{i:X4}C1D2").ToArray();
        var picked = ids.Select(AvatarArt.DefaultIndex).ToArray();
        Assert.All(picked, i => Assert.InRange(i, 0, AvatarArt.Count - 1));
        Assert.Equal(picked, ids.Select(AvatarArt.DefaultIndex));
        // Every face is used, none by much more than its share.
        var counts = picked.GroupBy(i => i).Select(g => g.Count()).ToArray();
        // As many groups as avatars means that no face was left out.
        Assert.Equal(AvatarArt.Count, counts.Length);
        // The limit is three times an even share, in whole numbers: with 12 avatars it would be
        // 600 / 12 = 50 of the 200 ids.
        Assert.True(counts.Max() < 3 * ids.Length / AvatarArt.Count, string.Join(",", counts));
    }
}

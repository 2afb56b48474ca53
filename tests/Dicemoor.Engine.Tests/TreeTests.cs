/*
 * Checks the object tree and its rectangles: lookup by name and path, inherited activity, sibling
 * order, and the placement and hit-testing of anchored or stretched rectangles. Each test builds a
 * small tree in its own headless host and reads the results straight back, without stepping time.
 * The expected positions rest on a canvas 1080 wide and 1920 high, with its origin at the top
 * left.
 */
using System.Numerics;
using Dicemoor.Engine.Hosts.Headless;

namespace Dicemoor.Engine.Tests;

public class TreeTests
{
    [Fact]
    public void Find_by_name_and_path_sees_hidden_objects_but_app_find_does_not()
    {
        using var host = new HeadlessHost();
        host.App.Scenes.Register("S", root =>
        {
            var window = root.CreateChild("Window");
            window.CreateChild("Positions").CreateChild("Row1");
            window.SetActive(false);
        });
        host.LoadScene("S");
        var root = host.App.Scenes.Root;

        Assert.Equal("Row1", root.FindPath("Window/Positions/Row1")?.Name);
        Assert.Equal("Window/Positions/Row1", root.Find("Row1")?.Path);
        Assert.Null(root.FindPath("Window/Nope"));
        // The app-wide search skips "Window" because it is inactive, although searches from the
        // root have just found objects beneath it.
        Assert.Null(host.Find("Window/Positions"));
        root.Child("Window").SetActive(true);
        Assert.NotNull(host.Find("Window/Positions"));
    }

    [Fact]
    public void Activity_in_hierarchy_follows_every_ancestor()
    {
        using var host = new HeadlessHost();
        var a = host.App.CreateObject("A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");

        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Deactivating an ancestor changes only the inherited state; the object's own flag stays
        // set, which is why B returns when A is reactivated while C, switched off itself, does
        // not.
        Assert.True(c.ActiveSelf);

        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);

        var other = host.App.CreateObject("Other");
        other.SetActive(false);
        b.SetParent(other);
        Assert.False(b.ActiveInHierarchy);
        // "Other" is now the parent of B, so this move would close a cycle and must be refused.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(b));
    }

    [Fact]
    public void Drawing_order_moves_an_object_above_its_siblings()
    {
        using var host = new HeadlessHost();
        var parent = host.App.CreateObject("P");
        var first = parent.CreateChild("1");
        parent.CreateChild("2");
        parent.CreateChild("3");
        first.SetAsLastSibling();
        Assert.Equal(["2", "3", "1"], parent.Children.Select(c => c.Name));
        first.SetAsFirstSibling();
        Assert.Equal(0, first.SiblingIndex);
    }

    /// <summary>
    /// The last row is the bottom-right corner: 1080 - 50 = 1030 and 1920 - 50 = 1870.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 540f, 960f)]  // centred in the canvas
    [InlineData(0f, 0f, 50f, 50f)]        // top-left corner, pivot in the middle of a 100 square
    [InlineData(1f, 1f, 1030f, 1870f)]
    public void Anchors_place_the_pivot_relative_to_the_parent(float ax, float ay, float cx, float cy)
    {
        using var host = new HeadlessHost();
        var o = host.App.CreateObject("O");
        // Moves the pivot 50 inwards from a corner, half the size of the square, so that the
        // square touches both edges; the centred row needs no offset.
        var inset = ax == 0.5f ? Vector2.Zero : new Vector2(ax == 0 ? 50 : -50, ay == 0 ? 50 : -50);
        o.Rect.Place(new Vector2(ax, ay), inset, new Vector2(100, 100));
        var centre = o.Rect.CanvasCenter;
        Assert.Equal(cx, centre.X, 3);
        Assert.Equal(cy, centre.Y, 3);
    }

    [Fact]
    public void Hit_area_follows_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var o = host.App.CreateObject("Bar");
        o.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        // A point 180 above the centre of a 400 by 40 bar. Lying flat, the bar reaches only 20
        // upwards; turned by 90 degrees it reaches 200 and covers the point; at half its length it
        // reaches 100 and misses again.
        var tip = new Vector2(540, 960 - 180);
        Assert.False(o.Rect.ContainsCanvasPoint(tip));
        o.Rect.Rotation = 90;
        Assert.True(o.Rect.ContainsCanvasPoint(tip));
        o.Rect.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.False(o.Rect.ContainsCanvasPoint(tip));
    }

    [Fact]
    public void Stretched_rect_follows_its_parent_with_margins()
    {
        using var host = new HeadlessHost();
        var panel = host.App.CreateObject("Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var inner = panel.CreateChild("Inner");
        inner.Rect.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        // Width is 600 - 10 - 30 and height 400 - 20 - 40. Unequal margins also shift the centre
        // by half their difference: (10 - 30) / 2 = -10 across, and (20 - 40) / 2 = -10 down.
        Assert.Equal(new Vector2(560, 340), inner.Rect.Size);
        var c = inner.Rect.CanvasCenter;
        Assert.Equal(540f - 10f, c.X, 3);
        Assert.Equal(960f - 10f, c.Y, 3);
    }
}

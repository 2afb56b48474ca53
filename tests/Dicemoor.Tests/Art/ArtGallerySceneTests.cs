/*
 * Drives the art gallery scenes in a headless host, with no window. One test pages through them by
 * key and button and reads the title; the other loads each scene, gathers the names of the
 * pictures on its images and compares them with the catalog.
 */
using Dicemoor.Art;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Input;
using Dicemoor.Scenes;

namespace Dicemoor.Tests.Art;

public class ArtGallerySceneTests
{
    [Fact]
    public void Every_gallery_page_opens_and_the_pages_cycle()
    {
        using var host = new HeadlessHost(seed: 1);
        SceneCatalog.RegisterAll(host.App);
        host.LoadScene(ArtGalleryScene.SceneNames[0]);
        var seen = new HashSet<string>();
        for (var page = 0; page < ArtGalleryScene.SceneNames.Length; page++)
        {
            host.Step();
            Assert.True(host.IsVisible("Title"));
            Assert.Equal($"Art {page + 1}/{ArtGalleryScene.SceneNames.Length}", host.Text("Title"));
            Assert.True(host.Canvas.Shapes > 100);
            host.PressKey(Key.Right);
            host.Step();
            host.Step();
        }
        // One Right press per page has wrapped round to the first. The literal 4 pins the number
        // of scenes, and Previous from page 1 must wrap to the last.
        Assert.Equal("Art 1/4", host.Text("Title"));
        host.Tap("Previous");
        host.Step();
        host.Step();
        Assert.Equal("Art 4/4", host.Text("Title"));
    }

    [Fact]
    public void The_gallery_shows_every_picture_of_the_catalog()
    {
        using var host = new HeadlessHost(seed: 1);
        SceneCatalog.RegisterAll(host.App);
        var shown = new HashSet<string>();
        foreach (var scene in ArtGalleryScene.SceneNames)
        {
            host.LoadScene(scene);
            host.Step();
            using (host.Enter())
            {
                // The parent of the title serves as the root of the page, so a picture placed
                // outside that subtree would be reported as missing.
                var root = host.Get("Title").Parent!;
                foreach (var image in Descendants(root).Select(o => o.GetComponent<Image>()).OfType<Image>())
                    if (image.Picture != null) shown.Add(image.Picture.Name);
            }
        }
        var missing = ArtCatalog.All.Select(p => p.Name).Where(n => !shown.Contains(n)).ToArray();
        Assert.True(missing.Length == 0, "not in the gallery: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Yields each child followed by its own descendants, at any depth; the starting object itself
    /// is left out.
    /// </summary>
    private static IEnumerable<Dicemoor.Engine.Objects.ScreenObject> Descendants(Dicemoor.Engine.Objects.ScreenObject o) =>
        o.Children.SelectMany(c => Descendants(c).Prepend(c));
}

/*
 * Builds a scene of panels and their items in a headless host, then steps it as fast as it can for
 * a fixed time, first with drawing and then without. Run sets up the host and calls Measure twice
 * on the same scene, so the difference between the two results is the cost of the drawing pass.
 * Build is registered as the scene's builder and has to be in place before the scene is loaded.
 */
using System.Diagnostics;
using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Bench;

/// <summary>Frames per second of the headless host for a scene of 500 screen objects, with the drawing pass and without.</summary>
internal static class EngineFrames
{
    private const int Objects = 500;

    public static int Run(string[] args)
    {
        // A missing or unreadable first argument gives 3 seconds for each of the two measurements.
        var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 3.0;
        using var host = new HeadlessHost(seed: 7, rethrowErrors: true, draw: true);
        host.App.Scenes.Register("Bench", Build);
        host.LoadScene("Bench");
        for (var i = 0; i < 120; i++) host.Step(); // warm up

        var count = host.App.Scenes.Root.Descendants().Count();
        Measure(host, seconds, $"engine: {count} screen objects");
        // The same frames without the drawing pass: what the frame loop itself costs.
        host.Draw = false;
        Measure(host, seconds, "engine without drawing");
        return 0;
    }

    private static void Measure(HeadlessHost host, double seconds, string label)
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // The clock is checked between frames only, so the last frame may run past the limit; the
        // rates below divide by the time really elapsed.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            frames++;
        }
        clock.Stop();
        // Read before anything is printed, so the strings of the report are not counted. The
        // counter covers this thread alone.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine($"{label}, {frames} frames in {clock.Elapsed.TotalSeconds:F2} s");
        // For example, 6000 frames in 3 s with 12,288,000 bytes give 2000 frames per second and
        // 2.0 KiB per frame. The Max avoids an integer division by zero when the time given is
        // zero or negative and no frame ran.
        Console.WriteLine($"{label}: {frames / clock.Elapsed.TotalSeconds:F0} frames per second, {allocated / Math.Max(1, frames) / 1024.0:F1} KiB allocated per frame");
    }

    private static readonly VectorPicture Dot = new("dot", (c, r, ctx) => c.FillCircle(r.Center, r.MinSide / 2, Color.White.Multiply(ctx.Tint)));

    private static void Build(ScreenObject root)
    {
        // Rows of panels, each with a picture, a label and a button; some of them animate.
        var made = 0;
        // Each row makes a panel and four items, five objects, so 500 are reached after 100 rows.
        // Both loops test the limit, so a total that is not a multiple of five would end in a
        // shorter row.
        for (var row = 0; made < Objects; row++)
        {
            var panel = root.CreateChild($"Panel{row}");
            panel.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40 + row * 40), new Vector2(1000, 36));
            panel.AddComponent<Image>(i => i.Tint = Color.FromHex("#1F2C73"));
            made++;
            for (var k = 0; k < 4 && made < Objects; k++, made++)
            {
                var item = panel.CreateChild($"Item{k}");
                // The horizontal fractions come out as 0.125, 0.375, 0.625 and 0.875, the centres
                // of four equal columns.
                item.Rect.Place(new Vector2(0.125f + k * 0.25f, 0.5f), Vector2.Zero, new Vector2(200, 30));
                switch (k)
                {
                    case 0: item.AddComponent<Image>(i => i.Picture = Dot); break;
                    case 1: item.AddComponent<TextLabel>(t => t.Text = $"Row {row}"); break;
                    case 2: item.AddComponent<Button>(); item.AddComponent<Image>(); break;
                    default: item.AddComponent<Wobble>(); item.AddComponent<Image>(i => i.Picture = Dot); break;
                }
            }
        }
    }

    private sealed class Wobble : Behaviour
    {
        /// <summary>
        /// Swings between -10 and 10 with the engine's time, so a quarter of the items change on
        /// every frame.
        /// </summary>
        protected override void OnFrame() => Rect.Rotation = (float)Math.Sin(App.Time.Now * 3) * 10f;
    }
}

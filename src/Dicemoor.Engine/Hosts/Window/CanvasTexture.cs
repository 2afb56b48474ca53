using System.Numerics;
using Dicemoor.Engine.Drawing;
using Raylib_cs;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>
/// The canvas kept as a picture between frames, drawn at twice the size it shows at and halved when shown,
/// so edges come out smoothed without a multisampled window. Each frame is recorded first; only the boxes
/// where it differs from the frame before are drawn again, and a frame that changed nothing draws nothing.
/// </summary>
internal sealed class CanvasTexture(RaylibCanvas canvas) : IDisposable
{
    /// <summary>Supersampling stops where the picture would pass this many pixels in height.</summary>
    private const int MaxHeight = 3840;

    private DrawList _current = new(canvas.MeasureText);
    private DrawList _previous = new(canvas.MeasureText);
    private readonly DirtyRegion _dirty = new();
    private RenderTexture2D _texture;
    private bool _valid;

    /// <summary>Where the canvas shows in the window, in whole pixels.</summary>
    public Rectangle Screen { get; private set; }

    /// <summary>Records the frame and brings the picture up to date; false when it did not change.</summary>
    public bool Update(App app, Rectangle screen)
    {
        if (_texture.Id == 0 || screen.Width != Screen.Width || screen.Height != Screen.Height) Resize(screen);
        Screen = screen;
        (_previous, _current) = (_current, _previous);
        _current.Begin(Matrix3x2.CreateScale(_texture.Texture.Width / App.CanvasWidth, _texture.Texture.Height / App.CanvasHeight));
        using (app.Enter()) Renderer.Draw(app, _current);

        _dirty.Clear();
        if (_valid) _current.Changes(_previous, _dirty);
        else _dirty.Add(new RectF(0, 0, _texture.Texture.Width, _texture.Texture.Height));
        _valid = true;
        if (_dirty.IsEmpty) return false;

        var height = _texture.Texture.Height;
        Raylib.BeginTextureMode(_texture);
        canvas.BeginFrame(Matrix3x2.Identity);
        foreach (var (x, y, w, h) in _dirty.Pixels(_texture.Texture.Width, height))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, height - (y + h), w, h); // the frame buffer counts rows from the bottom
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            _current.Replay(canvas, new RectF(x, y, w, h));
        }
        canvas.EndFrame();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Draws the picture into the window; call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        // The picture's alpha is a by-product of blending inside it; the window shows its colours as they are.
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height); // render textures are upside down
        Raylib.DrawTexturePro(_texture.Texture, source, Screen, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Resize(Rectangle screen)
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        var factor = Math.Clamp(MaxHeight / MathF.Max(1f, screen.Height), 1f, 2f);
        _texture = ColourOnly(Math.Max(1, (int)MathF.Round(screen.Width * factor)), Math.Max(1, (int)MathF.Round(screen.Height * factor)));
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        _valid = false;
    }

    /// <summary>A render target without the depth buffer that Raylib's own would add: 2-D drawing needs none.</summary>
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"The canvas picture ({width} × {height}) could not be made.");
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
    }
}

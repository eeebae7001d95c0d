using Kestavon.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Kestavon.Desktop;

/// <summary>
/// Draws the world through one camera into an off-screen target and reads the pixels back (premultiplied RGBA,
/// top row first): the snapshot camera's renderer in window mode. It keeps its own draw list and renderer so a
/// snapshot disturbs neither the frame being listed nor the window renderer's glyph sizes.
/// </summary>
internal sealed class SnapshotRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly World _world;
    private readonly DrawListRenderer _renderer;
    private readonly SceneRenderer _scene = new();
    private readonly DrawList _list = new();

    public SnapshotRenderer(GraphicsDevice device, FontLibrary fonts, World world)
    {
        _device = device;
        _world = world;
        _renderer = new DrawListRenderer(device, fonts);
    }

    /// <summary>The camera's view at width × height pixels, or null for an empty size.</summary>
    public byte[]? Render(Camera camera, int layer, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        _scene.BuildCamera(_world, camera, _list, width, height);
        var previous = _device.GetRenderTargets();
        using var target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24);
        _device.SetRenderTarget(target);
        try { _renderer.Render(_list, width, height); }
        finally { _device.SetRenderTargets(previous); }
        var pixels = new byte[width * height * 4];
        target.GetData(pixels);
        return pixels;
    }

    public void Dispose() => _renderer.Dispose();
}

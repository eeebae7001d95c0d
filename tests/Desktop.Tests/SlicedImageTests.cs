using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Desktop.Tests;

public class SlicedImageTests
{
    /// <summary>A sprite with borders draws as nine pieces whose corners keep the border size.</summary>
    [Fact]
    public void Bordered_sprites_keep_their_corners_when_stretched()
    {
        var host = new HeadlessHost();
        host.World.MakeCurrent();
        var tex = Texture.Create("sliced-test", 96, 96, null);
        var sprite = new Sprite("sliced-test", tex, new Rect(0, 0, 96, 96), border: new Vector4(32, 32, 32, 32));
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("Panel", canvasGo.Transform, rectTransform: true);
        go.RectTransform.SizeDelta = new Vector2(600, 300);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        host.StepFrame();
        host.Build();

        var list = host.DrawList;
        var v = list.Vertices;
        Assert.Equal(16, v.Length);
        Assert.Equal(54, list.Indices.Length);
        // Rows of four: the corner piece spans 32 units and 1/3 of the texture each way.
        Assert.Equal(32f, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(32f, v[4].Position.Y - v[0].Position.Y, 3);
        Assert.Equal(600f, v[3].Position.X - v[0].Position.X, 3);
        Assert.Equal(300f, v[12].Position.Y - v[0].Position.Y, 3);
        Assert.Equal(1f / 3f, v[1].UV.X, 4);
        Assert.Equal(2f / 3f, v[2].UV.X, 4);
        Assert.Equal(1f, v[15].UV.Y, 4);

        // Narrower than both borders: the borders shrink to fit.
        go.RectTransform.SizeDelta = new Vector2(40, 300);
        host.StepFrame();
        host.Build();
        v = host.DrawList.Vertices;
        Assert.Equal(20f, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(v[1].Position.X, v[2].Position.X, 3);
    }
}

using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

/// <summary>The frame's draws put in as few batches as the picture allows.</summary>
public class DrawListTests
{
    private const int PageA = 1, PageB = 2;

    private static void Quad(DrawList list, int texture, float x, float y, float size = 100)
    {
        list.AddQuad(texture, new Vector2(x, y), new Vector2(x + size, y), new Vector2(x + size, y + size), new Vector2(x, y + size),
            Vector2.Zero, Vector2.One, 0xFFFFFFFF);
    }

    private static void Label(DrawList list, string text, float x, float y) =>
        list.AddText(new TextRun { Text = text, Position = new Vector2(x, y), Size = 20, Scale = 1, Color = 0xFFFFFFFF });

    /// <summary>What the list draws, in order: each mesh batch by its texture and quads, each text by its run.</summary>
    private static string Order(DrawList list) => string.Join(" ", list.Batches.ToArray().Select(b =>
        b.Kind == DrawKind.Text ? "'" + list.Texts[b.TextIndex].Text + "'" : $"{b.TextureId}x{b.IndexCount / 6}"));

    public static TheoryData<string, Action<DrawList>, string> Frames => new()
    {
        // Blocks in a column, each with its label: the bars gather before the labels, every label still over its bar.
        { "labels over separate blocks", l => { Quad(l, PageA, 0, 0); Label(l, "1", 10, 10); Quad(l, PageA, 0, 200); Label(l, "2", 10, 210); Quad(l, PageA, 0, 400); Label(l, "3", 10, 410); },
            "1x3 '1' '2' '3'" },
        // The second block covers the first one's label: it must stay after the label.
        { "a block over a label", l => { Quad(l, PageA, 0, 0); Label(l, "1", 10, 10); Quad(l, PageA, 5, 5); Label(l, "2", 10, 20); },
            "1x1 '1' 1x1 '2'" },
        { "a block over a label on the right", l => { Quad(l, PageA, 900, 1500); Label(l, "1", 910, 1510); Quad(l, PageA, 905, 1505); },
            "1x1 '1' 1x1" },
        // A mesh of another texture in between: the first texture's meshes join past it where they do not touch it.
        { "another texture apart", l => { Quad(l, PageA, 0, 0); Quad(l, PageB, 500, 0); Quad(l, PageA, 0, 500); }, "1x2 2x1" },
        { "another texture under", l => { Quad(l, PageA, 0, 0); Quad(l, PageB, 500, 0); Quad(l, PageA, 520, 20); }, "1x1 2x1 1x1" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void DrawsGatherOnlyPastWhatTheyDoNotTouch(string name, Action<DrawList> fill, string expected)
    {
        var list = new DrawList();
        fill(list);
        list.Plan();
        Assert.True(expected == Order(list), $"{name}: {Order(list)}");
    }

    [Fact]
    public void AGatheredBatchDrawsTheQuadsOfItsMeshesWithTheirOwnVertices()
    {
        var list = new DrawList();
        Quad(list, PageA, 0, 0);
        Label(list, "a", 10, 10);
        Quad(list, PageA, 0, 300);
        var before = list.Indices.ToArray();
        list.Plan();
        var mesh = list.Batches[0];
        Assert.Equal((DrawKind.Mesh, 0, 12), (mesh.Kind, mesh.IndexStart, mesh.IndexCount));
        Assert.Equal(before, list.Indices[..12].ToArray());
        Assert.Equal(DrawKind.Text, list.Batches[1].Kind);
    }
}

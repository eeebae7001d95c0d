/*
 * Encodes seeded random pixels to PNG, then decodes them with a separate library to compare size
 * and colour byte by byte, with alpha dropped.
 */
using Kestavon.Engine;
using StbImageSharp;

namespace Kestavon.Desktop.Tests;

public class RgbPngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 5)]
    public void Pixels_come_back_as_an_eight_bit_rgb_picture_without_their_alpha(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(rgba);
        var png = RgbPng.FromRgba(rgba, width, height);

        // After the 8-byte signature and the IHDR length, type, width and height, byte 24 is the
        // bit depth and byte 25 the colour type, where 2 means RGB.
        Assert.Equal(8, png[24]);
        Assert.Equal(2, png[25]);
        var image = ImageResult.FromMemory(png, ColorComponents.Default);
        Assert.Equal(ColorComponents.RedGreenBlue, image.SourceComp);
        Assert.Equal((width, height), (image.Width, image.Height));
        for (int i = 0; i < width * height; i++)
            Assert.Equal((rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]), (image.Data[i * 3], image.Data[i * 3 + 1], image.Data[i * 3 + 2]));
    }
}

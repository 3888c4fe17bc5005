/*
 * Checks the app icon as pixels and as exported files. One test renders the picture and samples
 * its corners, edges and middle; the other exports it to a temporary folder and reads the PNG
 * header and the SVG's elements back.
 */
using System.Numerics;
using System.Xml.Linq;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

public class AppIconTests
{
    static (byte r, byte g, byte b, byte a) Pixel(byte[] rgba, int size, int x, int y)
    {
        // Pixels lie row by row, four bytes each: in a picture 10 wide, x 3 and y 2 start at byte
        // (2 · 10 + 3) · 4 = 92.
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void The_icon_is_a_rounded_square_with_the_white_ragdoll_in_its_middle()
    {
        var picture = AppIcon.Build();
        var rgba = IconRaster.Render(picture, AppIcon.PngSize);
        int n = AppIcon.PngSize;
        // rounded: the corners are see-through, the middle of each side is not
        Assert.Equal(0, Pixel(rgba, n, 1, 1).a);
        Assert.Equal(0, Pixel(rgba, n, n - 2, n - 2).a);
        Assert.Equal(255, Pixel(rgba, n, n / 2, 8).a);
        Assert.Equal(255, Pixel(rgba, n, 8, n / 2).a);
        // the figure covers a good part of the middle third
        int white = 0;
        for (int y = n / 3; y < 2 * n / 3; y++)
        for (int x = n / 3; x < 2 * n / 3; x++)
            if (Pixel(rgba, n, x, y) == (255, 255, 255, 255)) white++;
        // The middle third holds about n · n / 9 pixels, and a fifth of them must be pure opaque
        // white; blended edge pixels do not count.
        Assert.True(white > n * n / 9 / 5, $"{white} white pixels in the middle");
    }

    [Fact]
    public void Export_writes_a_png_and_an_svg_of_the_same_picture()
    {
        // A random name keeps parallel runs apart, and the finally block removes the folder even
        // when a check fails.
        string folder = Path.Combine(Path.GetTempPath(), "ragtown-appicon-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (png, svg) = AppIcon.Export(folder);
            Assert.Equal(Path.Combine(folder, "ragtown.png"), png);
            var bytes = File.ReadAllBytes(png);
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);
            // After the 8-byte signature come the first chunk's 4-byte length and 4-byte type, so
            // the width is at byte 16 and the height at 20, both big-endian.
            Assert.Equal(AppIcon.PngSize, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(AppIcon.PngSize, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));

            var doc = XDocument.Load(svg);
            int shapes = AppIcon.Build().Layers.Sum(l => l.Icon.Shapes.Count);
            // Counts the elements directly inside a g element, expecting one per shape over all
            // layers.
            Assert.Equal(shapes, doc.Root!.Descendants().Count(e => e.Parent!.Name.LocalName == "g"));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }
}

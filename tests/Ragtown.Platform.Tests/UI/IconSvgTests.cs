/*
 * Writes small icon pictures as SVG through IconSvg.Write, parses the text back as XML and checks
 * the elements, so the tests depend on the document's structure and not on its layout as text.
 */
using System.Xml.Linq;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Tests;

public class IconSvgTests
{
    /// <summary>
    /// SVG elements live in this namespace, so a lookup by bare name would find nothing.
    /// </summary>
    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    [Fact]
    public void Every_shape_becomes_one_element_in_its_layers_colour_scaled_to_the_canvas()
    {
        var back = new VectorIcon("back").Rect(0f, 0f, 1f, 1f, 0.25f);
        var front = new VectorIcon("front")
            .Circle(0.5f, 0.5f, 0.2f).Ring(0.5f, 0.5f, 0.4f, 0.1f).Triangle(0.1f, 0.9f, 0.5f, 0.6f, 0.9f, 0.9f)
            .Line(0.1f, 0.1f, 0.9f, 0.1f, 0.05f).Arc(0.5f, 0.5f, 0.3f, 0.04f, 180f, 360f).Circle(0.5f, 0.5f, 0.05f, cut: true);
        // The ampersand must be escaped in the title, or the parse below would throw.
        var picture = new IconPicture("A & B", new IconLayer(back, Color.FromHex("#102030"), Color.Black),
            new IconLayer(front, Color.FromHex("#ffffff80"), Color.FromHex("#ff0000")));
        var doc = XDocument.Parse(IconSvg.Write(picture, 200));
        var root = doc.Root!;
        Assert.Equal(Svg + "svg", root.Name);
        Assert.Equal("0 0 200 200", (string)root.Attribute("viewBox"));
        Assert.Equal("A & B", (string)root.Element(Svg + "title"));
        var groups = root.Elements(Svg + "g").ToList();
        Assert.Equal(2, groups.Count);
        var backRect = groups[0].Elements().Single();
        Assert.Equal("#102030", (string)backRect.Attribute("fill"));
        // Icon units run from 0 to 1, so the corner radius is 0.25 × 200 = 50.
        Assert.Equal("50", (string)backRect.Attribute("rx"));

        var shapes = groups[1].Elements().ToList();
        Assert.Equal(new[] { "circle", "circle", "polygon", "line", "path", "circle" }, shapes.Select(e => e.Name.LocalName));
        // Alpha byte 80 hex is 128, and 128 / 255 rounds to 0.502.
        Assert.Equal("0.502", (string)shapes[0].Attribute("fill-opacity"));
        // a ring is a stroke along the middle of its band
        Assert.Equal("70", (string)shapes[1].Attribute("r"));
        // The band is 0.1 × 200 = 20 wide; its middle lies at (0.4 - 0.05) × 200 = 70.
        Assert.Equal("20", (string)shapes[1].Attribute("stroke-width"));
        Assert.Equal("butt", (string)shapes[3].Attribute("stroke-linecap"));
        // the upper half-circle: from the left point, clockwise on screen, to the right point
        Assert.Equal("M 40,100 A 60 60 0 0 1 160,100", (string)shapes[4].Attribute("d"));
        Assert.Equal("#ff0000", (string)shapes[5].Attribute("fill"));
    }
}

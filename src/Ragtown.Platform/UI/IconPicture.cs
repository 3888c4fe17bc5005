using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

/// <summary>One icon of a picture in its colour; its cut shapes are drawn in <see cref="CutColor"/>.</summary>
public sealed record IconLayer(VectorIcon Icon, Color Color, Color CutColor);

/// <summary>
/// A picture in several colours: icons drawn over each other in the unit square (y down), the first at the back.
/// Pictures that leave the game (the program's own icon, exported as a PNG and an SVG) are made of these; the
/// screens' single-colour icons are drawn by the renderer.
/// </summary>
public sealed class IconPicture
{
    readonly IconLayer[] layers;
    public string Name { get; }
    public IReadOnlyList<IconLayer> Layers => layers;

    public IconPicture(string name, params IconLayer[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        foreach (var l in layers)
            if (l?.Icon == null) throw new ArgumentException("Every layer of a picture needs an icon", nameof(layers));
        Name = name;
        this.layers = (IconLayer[])layers.Clone();
    }
}

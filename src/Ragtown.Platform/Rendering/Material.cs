using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

/// <summary>Surface pattern drawn by the lit shader on top of the base colour.</summary>
public enum SurfacePattern { None, Windows, Stripes, Checker, Water }

/// <summary>A flat-shaded material: base colour, optional emission and a procedural pattern.</summary>
public sealed class Material
{
    public string Name;
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    public SurfacePattern Pattern = SurfacePattern.None;
    /// <summary>Secondary colour of the pattern (window glass, stripe colour).</summary>
    public Color PatternColor = new(0.2f, 0.25f, 0.3f);
    /// <summary>Pattern cells per metre.</summary>
    public float PatternScale = 1f;
    /// <summary>How the material is shaded (the material quality swaps it).</summary>
    public MaterialShader Shader = MaterialShader.Normal;
    public bool Transparent => Color.A < 0.999f;

    public Material(string name, Color color) { Name = name; Color = color; }
    public Material Clone() => (Material)MemberwiseClone();
    public override string ToString() => Name;
}

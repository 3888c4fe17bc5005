namespace Ragtown.Platform.Rendering;

/// <summary>
/// How a material is shaded: <see cref="Simple"/> lights it by the sun and a flat ambient only and
/// leaves out its surface pattern; <see cref="Normal"/> draws everything (pattern, fill light,
/// point lights, sky ambient); <see cref="Unlit"/> shows its colour as it is, without light or shadow.
/// The values are the material quality levels that pick them.
/// </summary>
public enum MaterialShader { Simple = 0, Normal = 1, Unlit = 2 }

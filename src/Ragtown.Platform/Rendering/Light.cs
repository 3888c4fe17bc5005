using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

public enum LightType { Directional, Point }

/// <summary>A light: the sun (directional, along its forward) or a point light.</summary>
public class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public float Range = 10f;
    public bool Shadows = true;

    protected internal override void OnEnable() => RenderList.Of(Scene).Lights.Add(this);
    protected internal override void OnDisable() => RenderList.Of(Scene).Lights.Remove(this);
}

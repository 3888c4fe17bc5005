using Ragtown.Platform.Rendering;

namespace Ragtown.Platform.UI;

/// <summary>Shows a <see cref="RenderTexture"/> (a camera's off-screen image) stretched over its rect, tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture Texture;
}

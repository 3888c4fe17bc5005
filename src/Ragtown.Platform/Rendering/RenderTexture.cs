namespace Ragtown.Platform.Rendering;

/// <summary>
/// An off-screen image a camera renders into (<see cref="Camera.TargetTexture"/>) and a
/// <see cref="UI.RawImage"/> shows. Width and height are at least 1 whatever is asked. The renderer keeps its
/// GPU side in <see cref="NativeHandle"/> and counts every render in <see cref="RenderCount"/>.
/// </summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Bits of the depth buffer.</summary>
    public int DepthBits { get; }
    /// <summary>The renderer's own object for this texture (null until first rendered).</summary>
    public object NativeHandle;
    /// <summary>How many times a camera has rendered into it.</summary>
    public int RenderCount;
    public bool Released { get; private set; }

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = Math.Max(0, depthBits);
    }

    /// <summary>Gives the GPU side back; the renderer frees it on its next frame.</summary>
    public void Release() => Released = true;

    public override string ToString() => $"RenderTexture {Width}x{Height}";
}

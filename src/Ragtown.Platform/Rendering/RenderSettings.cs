/*
 * Holds the values that steer drawing (shadows, frame, quality, lighting, post-processing) as one
 * mutable object per engine context. The static properties store nothing themselves: each read or
 * write looks up the calling thread's context and goes to that context's object, so the same line
 * of code can reach different settings under different contexts. Writes are kept exactly as given;
 * bringing them into range is left to RenderLimits. Setting a property does not move the version
 * counter, so a writer sets its values first and then calls Changed to announce them.
 */
using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

/// <summary>
/// Everything the render pipeline reads, in one place: written by the graphics settings,
/// read by the desktop renderer and by headless tests. Each engine context has its own (<see cref="Current"/>).
/// </summary>
public static class RenderSettings
{
    /// <summary>One context's render settings (the renderer reads them once a frame through <see cref="Current"/>).</summary>
    public sealed class Values
    {
        // shadows
        public bool ShadowsEnabled = true;
        /// <summary>
        /// Independent of ShadowsEnabled: switching shadows off leaves this and the other shadow
        /// values as they were, so they apply again when shadows return.
        /// </summary>
        public bool SoftShadows = true;
        /// <summary>
        /// Kept as written, so 3 reads back as 3, while RenderLimits.Cascades turns it into 2.
        /// </summary>
        public int ShadowCascades = 2;
        /// <summary>
        /// Texels per side, so doubling it means four times the texels: 1024 is about 1.05 million,
        /// 2048 about 4.2 million.
        /// </summary>
        public int ShadowResolution = 1024;
        public float ShadowDistance = 50f;

        // frame
        public int RenderScalePercent = 100;
        /// <summary>
        /// RenderLimits.Samples rounds down to a supported count, so a stored 6 becomes 4 and 0
        /// becomes 1.
        /// </summary>
        public int AntiAliasingSamples = 2;
        /// <summary>
        /// Separate from Camera.FarClip, which starts at 300; writing one does not change the
        /// other.
        /// </summary>
        public float FarClip = 200f;
        public int TargetFrameRate = 60;
        public bool VerticalSync;

        // quality switches
        public bool SimpleMaterials;
        public bool SimpleLighting = true;
        public bool SimpleEnvironment = true;

        // lighting
        public Color AmbientColor = new(0.45f, 0.5f, 0.58f);
        public bool FillLightEnabled;
        /// <summary>
        /// Normalized from a vector about 0.943 long, giving roughly (0.424, -0.318, -0.848).
        /// </summary>
        public Vector3 FillLightDirection = Vector3.Normalize(new Vector3(0.4f, -0.3f, -0.8f));
        public Color FillLightColor = new(0.35f, 0.4f, 0.5f);
        public bool FogEnabled = true;
        public Color FogColor = new(0.68f, 0.78f, 0.88f);
        public float FogStart = 80f;
        /// <summary>
        /// The default lies beyond the default FarClip of 200, so the fog range reaches past that
        /// distance.
        /// </summary>
        public float FogEnd = 260f;

        // post-processing
        public bool PostProcessingEnabled = true;
        public bool BloomEnabled = true;
        public float BloomIntensity = 0.6f;
        public bool VignetteEnabled;
        public float VignetteIntensity = 0.35f;
        public bool LensDistortionEnabled = true;
        /// <summary>
        /// Starts at 0 although its switch is on, so a caller has to raise the intensity as well;
        /// chromatic aberration below starts the same way.
        /// </summary>
        public float LensDistortionIntensity;
        public bool ChromaticAberrationEnabled = true;
        public float ChromaticAberrationIntensity;

        /// <summary>
        /// Only a change in this number carries meaning, not its size, so a reader keeps the last
        /// value it saw and compares for inequality.
        /// </summary>
        public int Version;
    }

    /// <summary>The render settings of the calling thread's engine context.</summary>
    public static Values Current => EngineContext.Current.Get<Values>();

    // shadows
    public static bool ShadowsEnabled { get => Current.ShadowsEnabled; set => Current.ShadowsEnabled = value; }
    public static bool SoftShadows { get => Current.SoftShadows; set => Current.SoftShadows = value; }
    /// <summary>1, 2 or 4.</summary>
    public static int ShadowCascades { get => Current.ShadowCascades; set => Current.ShadowCascades = value; }
    /// <summary>256–4096 texels.</summary>
    public static int ShadowResolution { get => Current.ShadowResolution; set => Current.ShadowResolution = value; }
    public static float ShadowDistance { get => Current.ShadowDistance; set => Current.ShadowDistance = value; }

    // frame
    /// <summary>Render scale in percent, 50–150.</summary>
    public static int RenderScalePercent { get => Current.RenderScalePercent; set => Current.RenderScalePercent = value; }
    /// <summary>Anti-aliasing samples: 1 (off), 2, 4 or 8.</summary>
    public static int AntiAliasingSamples { get => Current.AntiAliasingSamples; set => Current.AntiAliasingSamples = value; }
    public static float FarClip { get => Current.FarClip; set => Current.FarClip = value; }
    /// <summary>Frames per second the host waits for at most (0: no target of its own).</summary>
    public static int TargetFrameRate { get => Current.TargetFrameRate; set => Current.TargetFrameRate = value; }
    /// <summary>Present in step with the display's refresh.</summary>
    public static bool VerticalSync { get => Current.VerticalSync; set => Current.VerticalSync = value; }

    // quality switches
    public static bool SimpleMaterials { get => Current.SimpleMaterials; set => Current.SimpleMaterials = value; }
    public static bool SimpleLighting { get => Current.SimpleLighting; set => Current.SimpleLighting = value; }
    public static bool SimpleEnvironment { get => Current.SimpleEnvironment; set => Current.SimpleEnvironment = value; }

    // lighting
    public static Color AmbientColor { get => Current.AmbientColor; set => Current.AmbientColor = value; }
    public static bool FillLightEnabled { get => Current.FillLightEnabled; set => Current.FillLightEnabled = value; }
    /// <summary>
    /// The setter does not normalize; only the default is known to have unit length, so pass a unit
    /// vector to keep that.
    /// </summary>
    public static Vector3 FillLightDirection { get => Current.FillLightDirection; set => Current.FillLightDirection = value; }
    public static Color FillLightColor { get => Current.FillLightColor; set => Current.FillLightColor = value; }
    public static bool FogEnabled { get => Current.FogEnabled; set => Current.FogEnabled = value; }
    public static Color FogColor { get => Current.FogColor; set => Current.FogColor = value; }
    public static float FogStart { get => Current.FogStart; set => Current.FogStart = value; }
    public static float FogEnd { get => Current.FogEnd; set => Current.FogEnd = value; }

    // post-processing
    public static bool PostProcessingEnabled { get => Current.PostProcessingEnabled; set => Current.PostProcessingEnabled = value; }
    public static bool BloomEnabled { get => Current.BloomEnabled; set => Current.BloomEnabled = value; }
    public static float BloomIntensity { get => Current.BloomIntensity; set => Current.BloomIntensity = value; }
    public static bool VignetteEnabled { get => Current.VignetteEnabled; set => Current.VignetteEnabled = value; }
    public static float VignetteIntensity { get => Current.VignetteIntensity; set => Current.VignetteIntensity = value; }
    public static bool LensDistortionEnabled { get => Current.LensDistortionEnabled; set => Current.LensDistortionEnabled = value; }
    public static float LensDistortionIntensity { get => Current.LensDistortionIntensity; set => Current.LensDistortionIntensity = value; }
    public static bool ChromaticAberrationEnabled { get => Current.ChromaticAberrationEnabled; set => Current.ChromaticAberrationEnabled = value; }
    public static float ChromaticAberrationIntensity { get => Current.ChromaticAberrationIntensity; set => Current.ChromaticAberrationIntensity = value; }

    /// <summary>Bumped by writers; the renderer rebuilds targets when it changes.</summary>
    public static int Version { get => Current.Version; set => Current.Version = value; }
    /// <summary>
    /// Call once after a group of writes, on a thread whose current context is the one that was
    /// written; otherwise a different context's counter moves.
    /// </summary>
    public static void Changed() => Current.Version++;
}

using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;

namespace Ragtown.Desktop.Rendering;

/// <summary>What to draw the scene from: the game camera or the development fly camera.</summary>
public struct ViewPoint
{
    /// <summary>
    /// Looks along +Z with +Y up before Rotation is applied.
    /// </summary>
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>
    /// FieldOfView is in degrees. Render caps Far at RenderSettings.FarClip and keeps it at least
    /// 0.1 beyond Near.
    /// </summary>
    public float FieldOfView, Near, Far;
    public Color Background;
    public bool Shadows, PostProcessing;
    /// <summary>Layers drawn, one bit per layer (-1: all).</summary>
    public int CullingMask;
    /// <summary>Renderers hidden by occlusion culling stay hidden (false: every renderer is drawn).</summary>
    public bool OcclusionCulling;
    /// <summary>The camera's per-layer cull distances (null: everything up to the far clip).</summary>
    public float[] LayerCullDistances;

    public static ViewPoint From(Camera c) => new()
    {
        Position = c.Transform.Position, Rotation = c.Transform.Rotation, FieldOfView = c.FieldOfView,
        Near = c.NearClip, Far = c.FarClip, Background = c.Background, Shadows = c.RenderShadows, PostProcessing = c.RenderPostProcessing,
        CullingMask = c.CullingMask, OcclusionCulling = c.UseOcclusionCulling,
        LayerCullDistances = c.LayerCullDistances,
    };
}

/// <summary>Counts of the last rendered frame, for the debug window.</summary>
public struct RenderStats
{
    /// <summary>
    /// An instanced draw adds one DrawCall but the triangles of all its instances: 5 boxes of 12
    /// triangles add 1 and 60. Gather raises Culled; instances that DrawGroup rejects against the
    /// frustum do not show in it.
    /// </summary>
    public int Renderers, Culled, DrawCalls, Instanced, InstancedDraws, StaticBatches, StaticRenderers, ShadowDraws, Triangles, ShadowTriangles;
    public int SceneWidth, SceneHeight, Samples, ShadowMapSize, Cascades;
    /// <summary>The static casters' shadow map was reused / redrawn this frame.</summary>
    public bool ShadowCacheUsed, ShadowCacheRebuilt;
    /// <summary>
    /// CpuMs spans the whole of Render, so it also holds the target checks and light selection that
    /// the other four leave out.
    /// </summary>
    public double CpuMs, GatherMs, ShadowMs, MainMs, PostMs;
}

/// <summary>
/// Draws the active scene's render list: shadow cascades into a depth atlas, the lit scene into a
/// render-scaled (optionally multisampled) target, then the post-processing passes onto the window.
/// Everything follows <see cref="RenderSettings"/> at run time.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Smallest group of a built-in shape that is drawn instanced: two boxes take two plain draws,
    /// three take one instanced draw.
    /// </summary>
    public const int InstancingThreshold = 3;
    /// <summary>
    /// Texture unit of the shadow atlas. Render binds the atlas here and the shader variants point
    /// their shadowMap sampler at the same number, so both must use this constant.
    /// </summary>
    const int ShadowSlot = 10;

    PipelineShader depthPlain, depthInst;
    // lit shader variants: [instanced][pattern][shadow mode][cascade count index][point lights], compiled on first use
    const int Patterns = 5, ShadowModes = 3, CascadeKinds = 3;
    /// <summary>
    /// 2 × 5 × 3 × 3 × 2 = 180 slots, addressed by the index formula in LitVariant; a new dimension
    /// has to go into both.
    /// </summary>
    readonly PipelineShader[] litVariants = new PipelineShader[2 * Patterns * ShadowModes * CascadeKinds * 2];
    /// <summary>
    /// Raised once per main pass. A shader whose FrameStamp differs has not yet had this frame's
    /// uniforms.
    /// </summary>
    int frameStamp;
    /// <summary>
    /// Indexed by PrimitiveShape. The constructor fills 1 to 5 and slot 0 stays null.
    /// </summary>
    readonly GpuMesh[] primPlain = new GpuMesh[6], primInst = new GpuMesh[6];
    internal readonly StaticBatcher batcher = new();
    internal readonly SceneResources resources = new();
    int batchedMaterialVersion;

    // targets
    RenderTexture2D sceneTarget;
    int sceneW, sceneH;
    /// <summary>
    /// Zero in msaaFbo means there is no multisampled target and the main pass draws straight into
    /// sceneTarget.
    /// </summary>
    uint msaaFbo, msaaColor, msaaDepth;
    int samples = 1;
    readonly ShadowPass shadowPass;
    readonly PostProcessChain postProcess;
    int builtVersion = -1, builtWinW, builtWinH;
    bool glExtras;

    // per-frame scratch (kept between frames; no allocation in the frame loop)
    internal sealed class Group
    {
        public MeshData Mesh;
        public Material Material;
        public bool Cast, Receive;
        /// <summary>Drawn into the shadow map only (hidden from the camera by occlusion culling).</summary>
        public bool ShadowOnly;
        /// <summary>
        /// Runs parallel to Spheres, and just the first Count entries are valid. The matrices are
        /// already in raylib's layout.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        /// <summary>World bounding sphere of each instance (centre, radius), for culling per view.</summary>
        public Vector4[] Spheres = new Vector4[16];
        public int Count;
        public void Add(in Matrix4x4 m, Vector4 sphere)
        {
            // Both arrays double together (16, 32, 64), so one length check covers both.
            if (Count == Transforms.Length) { Array.Resize(ref Transforms, Count * 2); Array.Resize(ref Spheres, Count * 2); }
            Spheres[Count] = sphere;
            Transforms[Count++] = m;
        }
    }
    internal readonly record struct GroupKey(MeshData Mesh, MaterialLook Look, bool Cast, bool Receive, bool ShadowOnly);
    Matrix4x4[] visibleTransforms = new Matrix4x4[64];
    readonly List<Group> activeGroups = new();
    readonly List<Group> transparentGroups = new();
    internal readonly Plane[] frustum = new Plane[6];
    readonly System.Diagnostics.Stopwatch watch = new();

    public RenderStats Stats;
    /// <summary>Wait for the GPU after each pass so that the pass times include its GPU work (measuring only).</summary>
    public bool SyncPasses;

    public SceneRenderer()
    {
        // When this is false, EnsureTargets settles for one sample and does not ask for the GPU's
        // maximum.
        glExtras = Gl.Load();
        shadowPass = new ShadowPass(this);
        depthPlain = new PipelineShader(Shaders.DepthVertex, Shaders.DepthFragment, false);
        depthInst = new PipelineShader(Shaders.DepthVertex, Shaders.DepthFragment, true);
        // the plainest and the richest lit variants up front: a compile error shows at start
        var plainest = LitVariant(false, 0, 0, 1, false);
        var richest = LitVariant(true, (int)SurfacePattern.Water, 2, 4, true);
        if (!plainest.Valid || !richest.Valid || !depthPlain.Valid || !depthInst.Valid)
            Log.Error("A scene shader failed to compile; the scene is drawn with the fallback shader");

        postProcess = new PostProcessChain();
        resources.OnRelease(ForgetScene);

        // Each shape is uploaded twice, as the plain and the instanced draws use separate meshes.
        for (int i = 1; i < 6; i++)
        {
            var geo = PrimitiveGeometry.Get((PrimitiveShape)i);
            primPlain[i] = GpuMesh.Upload(geo, default);
            primInst[i] = GpuMesh.Upload(geo, default);
        }
        UploadCoarsePrimitives();
    }

    // ---------------------------------------------------------------- targets

    void EnsureTargets()
    {
        // The floor of 1 keeps a window with no area from asking for an empty target.
        int winW = Math.Max(1, FixedSize?.Width ?? RL.GetRenderWidth()), winH = Math.Max(1, FixedSize?.Height ?? RL.GetRenderHeight());
        // A changed setting takes effect on the targets only if RenderSettings.Version changes
        // with it; otherwise this returns early while the window size stays the same.
        if (builtVersion == RenderSettings.Version && winW == builtWinW && winH == builtWinH && sceneTarget.Id != 0) return;
        builtVersion = RenderSettings.Version; builtWinW = winW; builtWinH = winH;
        bool rebuilt = false;

        int scale = RenderLimits.RenderScale(RenderSettings.RenderScalePercent);
        // A 1280 × 720 window at 75% gives a 960 × 540 scene.
        int w = Math.Max(1, (int)MathF.Round(winW * scale / 100f)), h = Math.Max(1, (int)MathF.Round(winH * scale / 100f));
        if (w != sceneW || h != sceneH || sceneTarget.Id == 0)
        {
            if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
            sceneTarget = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);
            sceneW = w; sceneH = h;
            postProcess.Resize(w, h);
            samples = -1; // force the multisampled target to follow the new size
            rebuilt = true;
        }

        int want = RenderLimits.Samples(RenderSettings.AntiAliasingSamples);
        // glExtras is tested before the GPU is asked for its limit. If 8 samples are wanted and
        // the GPU allows 4, 4 are used.
        if (want > 1 && glExtras) want = Math.Min(want, Math.Max(1, Gl.MaxSamples()));
        else want = 1;
        // want is at least 1 here, so the -1 set after a size change always leads into this block.
        if (want != samples)
        {
            if (msaaFbo != 0) Gl.DeleteMultisampleTarget(msaaFbo, msaaColor, msaaDepth);
            msaaFbo = msaaColor = msaaDepth = 0;
            if (want > 1) msaaFbo = Gl.CreateMultisampleTarget(w, h, want, out msaaColor, out msaaDepth);
            // If the target could not be made, its id is 0 and samples falls back to 1. want then
            // still differs from samples, so the next settings or size change tries again.
            samples = msaaFbo != 0 ? want : 1;
            rebuilt = true;
            if (want != RenderSettings.AntiAliasingSamples && RenderSettings.AntiAliasingSamples > 1)
                Log.Info($"Anti-aliasing: {RenderSettings.AntiAliasingSamples} samples asked, {samples} used");
        }

        if (shadowPass.EnsureTargets()) rebuilt = true;
        int cascades = shadowPass.CascadeCount, tile = shadowPass.shadowTile, cols = shadowPass.shadowCols, rows = shadowPass.shadowRows;
        if (rebuilt) Log.Info($"Render targets: scene {w}x{h} ({scale}%), {samples}x AA, shadow atlas {tile * cols}x{tile * rows} ({cascades} cascade{(cascades > 1 ? "s" : "")})");
    }

    int CascadeCount => shadowPass.CascadeCount;

    // ---------------------------------------------------------------- frame

    /// <summary>Renders the scene into the off-screen targets (call before BeginDrawing).</summary>
    public void Render(Scene scene, in ViewPoint view)
    {
        if (SyncPasses) Gl.glFinish();
        watch.Restart();
        EnsureTargets();
        Stats = default;
        Stats.PostMs = lastPostMs; // the last frame's, run a frame late
        Stats.SceneWidth = sceneW; Stats.SceneHeight = sceneH; Stats.Samples = samples;
        resources.Follow(scene);
        var list = scene != null && scene.IsLoaded ? RenderList.Of(scene) : null;

        float aspect = sceneW / (float)Math.Max(1, sceneH);
        float far = MathF.Max(view.Near + 0.1f, MathF.Min(view.Far, RenderSettings.FarClip));
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var viewM = GlFrame.View(view.Position, forward, up);
        var projM = GlFrame.Perspective(view.FieldOfView * MathUtil.Deg2Rad, aspect, view.Near, far);
        ExtractFrustum(viewM * projM, frustum);

        // lights
        Light sun = null, second = null;
        pointLights.Clear();
        if (list != null)
            foreach (var l in list.Lights)
            {
                if (l.Type == LightType.Point) { pointLights.Offer(l, l.Transform.Position, l.Range, l.Intensity, view.Position, far, frustum); continue; }
                if (sun == null) sun = l; else if (second == null) second = l;
            }
        Vector3 sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Color sunCol = sun != null ? sun.Color * sun.Intensity : Color.Black;
        Vector3 fillDir = RenderSettings.FillLightDirection; Color fillCol = Color.Black;
        if (second != null) { fillDir = Vector3.Normalize(second.Transform.Forward); fillCol = second.Color * second.Intensity; }
        else if (RenderSettings.FillLightEnabled) fillCol = RenderSettings.FillLightColor;

        bool shadows = RenderSettings.ShadowsEnabled && view.Shadows && sun != null && sun.Shadows && list != null;
        double t0 = watch.Elapsed.TotalMilliseconds;
        Gather(list, view.Position, far, view.CullingMask, view.OcclusionCulling, view.LayerCullDistances);
        // a view of some layers draws its static renderers one by one (see Gather), never the mixed-layer batches
        SortBatches(view.Position, view.CullingMask != -1);
        Stats.GatherMs = watch.Elapsed.TotalMilliseconds - t0;
        t0 = watch.Elapsed.TotalMilliseconds;

        if (shadows)
        {
            GatherCasters();
            shadowPass.Render(view, forward, up, aspect, sunDir);
            if (SyncPasses) Gl.glFinish();
        }
        Stats.ShadowMs = watch.Elapsed.TotalMilliseconds - t0;
        t0 = watch.Elapsed.TotalMilliseconds;
        Stats.ShadowMapSize = shadows ? shadowPass.shadowAtlas : 0;
        Stats.Cascades = shadows ? CascadeCount : 0;

        // main pass
        var target = msaaFbo != 0 ? new RenderTexture2D { Id = msaaFbo, Texture = new Texture2D { Width = sceneW, Height = sceneH } } : sceneTarget;
        RL.BeginTextureMode(target);
        RL.ClearBackground(GpuMesh.ToRaylib(view.Background.WithAlpha(1f)));
        Rlgl.SetMatrixProjection(GlFrame.ToRaylib(projM));
        Rlgl.SetMatrixModelView(GlFrame.ToRaylib(viewM));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        GlFrame.ApplyWinding();

        // per-frame uniforms go to each lit variant when it is first drawn with this frame
        frameStamp++;
        frameView = view.Position; frameForward = forward; frameSun = sunDir; frameSunColor = sunCol;
        frameFill = fillDir; frameFillColor = fillCol; framePoints = pointLights.Count; frameShadows = shadows;
        shadowMode = shadows ? ShadowMode(RenderSettings.SoftShadows, shadowPass.shadowTile) : 0;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowPass.shadowTex);
            Rlgl.ActiveTextureSlot(0);
        }

        DrawOpaque(false);
        if (transparentGroups.Count > 0)
        {
            // see-through draws test depth but do not write it: a puff of smoke inside another still shows through it
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            RL.BeginBlendMode(BlendMode.Alpha);
            foreach (var g in transparentGroups) DrawGroup(g, false);
            RL.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        GlFrame.RestoreWinding();
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
        if (SyncPasses) Gl.glFinish();
        Stats.MainMs = watch.Elapsed.TotalMilliseconds - t0;
        // what reads the finished scene (the multisample resolve, bloom) waits for it to be rasterised, so it runs
        // in FinishPost, after the next update (see FramePipeline)
        postProcess.Configure(view.PostProcessing);
        postPending = true;
        watch.Stop();
        Stats.CpuMs = watch.Elapsed.TotalMilliseconds;
    }

    bool postPending;
    double lastPostMs;

    /// <summary>
    /// The passes that read the rendered scene: the multisample resolve and the bloom (a bright pass and a blur at a
    /// quarter of the size). Called before the scene is presented; a software rasteriser makes the caller wait here
    /// until the scene is drawn, so the frame pipeline calls it a frame late.
    /// </summary>
    public void FinishPost()
    {
        if (!postPending) return;
        postPending = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (msaaFbo != 0) Gl.Blit(msaaFbo, sceneTarget.Id, sceneW, sceneH);
        postProcess.RenderBloom(sceneTarget, sceneW, sceneH);
        if (SyncPasses) Gl.glFinish();
        lastPostMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Shadow maps of this many texels a side and more take the four-tap soft filter.</summary>
    public const int FourTapShadowTexels = 1024;

    /// <summary>
    /// The lit shaders' shadow filter: one hardware-filtered comparison (1: the four nearest texels compared and
    /// blended in one fetch), or four of them half a texel apart (2: a 3 × 3 tent) for soft shadows on a map fine
    /// enough to need it. On a coarser map one filtered tap is already as soft as four on a fine one (its texels are
    /// two to four times wider) at a quarter of the cost.
    /// </summary>
    internal static int ShadowMode(bool soft, int tileTexels) => soft && tileTexels >= FourTapShadowTexels ? 2 : 1;

    Vector3 frameView, frameForward, frameSun, frameFill;
    Color frameSunColor, frameFillColor;
    int framePoints, shadowMode;
    bool frameShadows;

    /// <summary>
    /// 0 or 1 cascade gives 0, 2 or 3 give 1, and 4 or more give 2; the variants are compiled for
    /// 1, 2 and 4 cascades.
    /// </summary>
    static int CascadeKind(int cascades) => cascades >= 4 ? 2 : cascades >= 2 ? 1 : 0;

    PipelineShader LitVariant(bool instanced, int pattern, int shadows, int cascades, bool points)
    {
        pattern = Math.Clamp(pattern, 0, Patterns - 1);
        int kind = CascadeKind(cascades);
        // Each step multiplies by the size of the next dimension and adds its value. Instanced,
        // pattern 0, shadows 2, 4 cascades with points gives ((5 × 3 + 2) × 3 + 2) × 2 + 1 = 107;
        // the highest index is 179. Only pattern is clamped, so shadows must be 0 to 2.
        int index = ((((instanced ? 1 : 0) * Patterns + pattern) * ShadowModes + shadows) * CascadeKinds + kind) * 2 + (points ? 1 : 0);
        var s = litVariants[index];
        if (s != null) return s;
        s = new PipelineShader(Shaders.LitVertex, Shaders.LitFragment, instanced, Shaders.LitDefines(pattern, shadows, kind == 2 ? 4 : kind == 1 ? 2 : 1, points));
        // A sampler uniform keeps its value in the shader, so once after compiling is enough.
        if (shadows > 0) s.Set("shadowMap", ShadowSlot);
        litVariants[index] = s;
        return s;
    }

    /// <summary>The lit variant for a material in this frame, with the frame's uniforms set.</summary>
    /// <param name="pointLit">The draw reaches one of the frame's point lights (else the variant without them).</param>
    PipelineShader Lit(bool instanced, Material look, bool receiveShadows, bool pointLit)
    {
        var s = look.Shader switch
        {
            MaterialShader.Unlit => UnlitVariant(instanced),
            MaterialShader.Simple => SimpleVariant(instanced, receiveShadows ? shadowMode : 0, CascadeCount),
            _ => LitVariant(instanced, RenderSettings.SimpleMaterials ? 0 : (int)look.Pattern, receiveShadows ? shadowMode : 0, CascadeCount, pointLit && framePoints > 0),
        };
        if (s.FrameStamp != frameStamp) SetFrameUniforms(s);
        return s;
    }

    void SetFrameUniforms(PipelineShader s)
    {
        s.FrameStamp = frameStamp;
        s.ForgetMaterial();
        s.Set("viewPos", frameView);
        s.Set("viewForward", frameForward);
        s.Set("sunDir", frameSun);
        s.Set("sunColor", frameSunColor);
        s.Set("fillDir", frameFill);
        s.Set("fillColor", frameFillColor);
        s.Set("ambient", RenderSettings.AmbientColor);
        s.Set("fogOn", RenderSettings.FogEnabled ? 1 : 0);
        s.Set("fogColor", RenderSettings.FogColor);
        s.Set("fogStart", RenderSettings.FogStart);
        s.Set("fogEnd", RenderSettings.FogEnd);
        s.Set("time", Time.RealTime);
        if (framePoints > 0)
        {
            s.Set("pointCount", framePoints);
            for (int i = 0; i < framePoints; i++)
            {
                var pl = pointLights[i];
                s.Set(PointPosNames[i], pl.Transform.Position);
                s.Set(PointColorNames[i], pl.Color * pl.Intensity);
                s.Set(PointRangeNames[i], pl.Range);
            }
        }
        if (frameShadows) shadowPass.SetUniforms(s);
    }

    /// <summary>Draws the finished scene onto the window with the post effects (call between BeginDrawing/EndDrawing).</summary>
    public void Present()
    {
        FinishPost();
        postProcess.Present(sceneTarget, sceneW, sceneH, FixedSize);
    }

    /// <summary>
    /// The finished scene onto the window with the screens (a premultiplied target of the window's size) over it, in
    /// one pass; <see cref="FinishPost"/> must have run (outside the window's drawing).
    /// </summary>
    public void Present(Texture2D screens) => postProcess.Present(sceneTarget, sceneW, sceneH, FixedSize, screens);

    /// <summary>Renders at this size instead of the window's, and presents into a target of this size (off-screen cameras).</summary>
    public (int Width, int Height)? FixedSize;

    // ---------------------------------------------------------------- gathering and drawing

    void Gather(RenderList list, Vector3 eye, float far, int cullingMask, bool occlusionCulling, float[] layerCull)
    {
        // Group objects are reused between frames, so their counts are reset before the lists are
        // cleared. A count left over would keep old instances, and the test for 0 further down
        // would not put the group in a list again.
        foreach (var g in activeGroups) g.Count = 0;
        foreach (var g in transparentGroups) g.Count = 0;
        activeGroups.Clear();
        transparentGroups.Clear();
        if (list == null) return;
        // A new material version makes the batches rebuild before this frame asks them what they
        // cover.
        if (list.MaterialVersion != batchedMaterialVersion)
        {
            batchedMaterialVersion = list.MaterialVersion;
            batcher.RebuildNow();
        }
        // a view of some layers only draws each of their renderers on its own (the static batches mix layers)
        bool masked = cullingMask != -1;
        if (!masked) batcher.BeginFrame();
        var renderers = list.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is null || r.Mesh == null || r.Material == null) continue;
            // A layer is drawn when its bit is set: layer 3 needs bit 8 in the mask.
            if (masked && (cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            Stats.Renderers++;
            bool culled = r.Culled && occlusionCulling;
            if (r.IsStatic && !masked)
            {
                if (culled) batcher.MarkCullable(r);
                // A static renderer that a batch covers gets no group, so it is not drawn a second
                // time. One that is not covered goes on as a single renderer.
                if ((batcher.Batchable(r) || culled) && batcher.Covers(r)) continue;
            }
            bool shadowOnly = culled;
            if (shadowOnly) Stats.Culled++;
            // hidden from the camera, but its shadow may still fall where the camera looks
            if (shadowOnly && !r.CastShadows) continue;
            var world = r.WorldMatrix;
            // distance culling at the far plane (a bounding sphere from the mesh bounds and the largest axis scale)
            var centre = Vector3.Transform(r.Mesh.LocalBounds.Center, world);
            // The rows of the matrix are the scaled axes, so their lengths are the scales. A unit
            // box has an extents length of 0.866, and scaled by (1, 3, 2) it gets a radius of
            // about 2.6, which is enough in any rotation.
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = r.Mesh.LocalBounds.Extents.Length() * scale;
            float limit = far;
            if (layerCull != null)
            {
                // The mask keeps the index within 0 to 31. A layer distance can only shorten the
                // limit, and 0 or less means the layer has none of its own.
                float d = layerCull[r.SceneObject.Layer & 31];
                if (d > 0f && d < limit) limit = d;
            }
            // Drops a renderer when its whole sphere is beyond the limit: with limit 100 and
            // radius 2, when its centre is farther than 102. Shadow-only ones were counted as
            // culled above and are not counted twice.
            if (Vector3.DistanceSquared(centre, eye) > (limit + radius) * (limit + radius)) { if (!shadowOnly) Stats.Culled++; continue; }
            var g = resources.GroupFor(r, shadowOnly);
            // The first instance puts the group in a list, so it gets there once. Shadow-only
            // transparent ones go to activeGroups, because depth-only drawing does not read the
            // transparent list.
            if (g.Count == 0) (r.Material.Transparent && !shadowOnly ? transparentGroups : activeGroups).Add(g);
            g.Add(GlFrame.ToRaylib(world), new Vector4(centre, radius));
        }
        if (!masked) batcher.EndFrame(renderers, Time.RealTime);
        Stats.StaticBatches = batcher.Batches.Count;
        Stats.StaticRenderers = batcher.BatchedCount;
        // Prunes when over 4096 groups are held but fewer than 1024 are in use, so a scene that
        // really uses many does not prune in every frame.
        if (resources.GroupCount > 4096 && activeGroups.Count + transparentGroups.Count < 1024) resources.PruneIdleGroups();
    }

    /// <summary>Lets go of the previous scene: its static batches (GPU buffers too), this frame's lists and the lights it lent.</summary>
    void ForgetScene()
    {
        batcher.Clear();
        ForgetInstancedCopies();
        ForgetCasters();
        activeGroups.Clear();
        transparentGroups.Clear();
        sortedBatches.Clear();
        pointLights.Clear();
        Array.Clear(visibleTransforms);
    }

    readonly List<StaticBatcher.Batch> sortedBatches = new();
    /// <summary>
    /// The point CompareBatches measures from. It ranks by squared distance less squared radius, so
    /// size counts: distance 10 with radius 6 gives 64 and comes before distance 9 with radius 1,
    /// which gives 80.
    /// </summary>
    Vector3 sortEye;
    int CompareBatches(StaticBatcher.Batch a, StaticBatcher.Batch b) =>
        (Vector3.DistanceSquared(a.Center, sortEye) - a.Radius * a.Radius).CompareTo(Vector3.DistanceSquared(b.Center, sortEye) - b.Radius * b.Radius);
    Comparison<StaticBatcher.Batch> batchComparison;

    /// <summary>Static batches nearest first, so that hidden pixels fail the depth test early.</summary>
    void SortBatches(Vector3 eye, bool none)
    {
        // Cleared even when no batches are wanted, or the previous view's batches would be drawn.
        sortedBatches.Clear();
        if (none) return;
        sortedBatches.AddRange(batcher.Batches);
        sortEye = eye;
        // The delegate is kept, as making a new one for every sort would allocate in the frame
        // loop.
        batchComparison ??= CompareBatches;
        sortedBatches.Sort(batchComparison);
    }

    internal void DrawOpaque(bool depthOnly, bool batches = true, bool others = true)
    {
        var simple = RenderSettings.SimpleMaterials;
        if (batches)
        foreach (var b in sortedBatches)
        {
            if (depthOnly && !b.CastShadows) continue;
            if (!SphereVisible(b.Center, b.Radius)) continue;
            var shader = depthPlain;
            if (!depthOnly)
            {
                shader = Lit(false, b.Look, b.ReceiveShadows, framePoints > 0 && pointLights.Reaches(b.Center, b.Radius));
                shader.SetMaterial(b.Look, b.ReceiveShadows, simple, baked: true);
            }
            RL.DrawMesh(b.Mesh.Mesh, shader.Material, Matrix4x4.Identity);
            Count(depthOnly, b.Mesh.Mesh.TriangleCount);
        }
        if (others)
        foreach (var g in depthOnly ? activeCasters : activeGroups)
        {
            if (!depthOnly && g.ShadowOnly) continue;
            DrawGroup(g, depthOnly);
        }
    }

    void Count(bool depthOnly, int triangles)
    {
        if (depthOnly) { Stats.ShadowDraws++; Stats.ShadowTriangles += triangles; }
        else { Stats.DrawCalls++; Stats.Triangles += triangles; }
    }

    /// <summary>Draws the instances of a group that lie in the current frustum (camera or shadow cascade).</summary>
    void DrawGroup(Group g, bool depthOnly)
    {
        var simple = RenderSettings.SimpleMaterials;
        var shape = g.Mesh.Shape;
        if (g.Count >= InstancingThreshold)
        {
            var mesh = shape == PrimitiveShape.Custom ? InstancedCopy(g.Mesh) : primInst[(int)shape];
            if (mesh is null || !mesh.Valid) return;
            if (visibleTransforms.Length < g.Count) visibleTransforms = new Matrix4x4[Math.Max(g.Count, visibleTransforms.Length * 2)];
            int n = 0, far = 0;
            var coarse = CoarseMesh(shape);
            if (coarse is not null) far = SplitFar(g, visibleTransforms, ref n, sortEye);
            else
                for (int i = 0; i < g.Count; i++)
                {
                    var sp = g.Spheres[i];
                    if (SphereVisible(new Vector3(sp.X, sp.Y, sp.Z), sp.W)) visibleTransforms[n++] = g.Transforms[i];
                }
            if (n == 0 && far == 0) return;
            var inst = depthInst;
            if (!depthOnly)
            {
                inst = Lit(true, g.Material, g.Receive, framePoints > 0 && GroupReachesPointLight(g));
                inst.SetMaterial(g.Material, g.Receive, simple);
            }
            if (n > 0)
            {
                RL.DrawMeshInstanced(mesh.Mesh, inst.Material, visibleTransforms, n);
                Count(depthOnly, mesh.Mesh.TriangleCount * n);
                if (!depthOnly) { Stats.Instanced += n; Stats.InstancedDraws++; }
            }
            if (far > 0)
            {
                // beyond the coarse distance: the same instances with a few facets (SceneRenderer.FarDetail.cs)
                RL.DrawMeshInstanced(coarse.Mesh, inst.Material, farTransforms, far);
                Count(depthOnly, coarse.Mesh.TriangleCount * far);
                if (!depthOnly) { Stats.Instanced += far; Stats.InstancedDraws++; }
            }
            return;
        }
        GpuMesh gm = shape == PrimitiveShape.Custom ? resources.CustomMesh(g.Mesh) : primPlain[(int)shape];
        if (gm == null || !gm.Valid) return;
        PipelineShader plain = null;
        for (int i = 0; i < g.Count; i++)
        {
            var sp = g.Spheres[i];
            if (!SphereVisible(new Vector3(sp.X, sp.Y, sp.Z), sp.W)) continue;
            if (plain == null)
            {
                plain = depthPlain;
                if (!depthOnly)
                {
                    plain = Lit(false, g.Material, g.Receive, framePoints > 0 && GroupReachesPointLight(g));
                    plain.SetMaterial(g.Material, g.Receive, simple);
                }
            }
            RL.DrawMesh(gm.Mesh, plain.Material, g.Transforms[i]);
            Count(depthOnly, gm.Mesh.TriangleCount);
        }
    }

    // ---------------------------------------------------------------- culling

    /// <summary>The six planes (normals inward) of a view-projection in the row-vector convention.</summary>
    internal static void ExtractFrustum(in Matrix4x4 m, Plane[] planes)
    {
        // row-vector convention: clip = v × M, planes from the columns
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A visible point satisfies -w <= x <= w, so c4 + c1 and c4 - c1 are the left and right
        // planes; y and z give bottom, top, near and far in the same way.
        planes[0] = Norm(c4 + c1); planes[1] = Norm(c4 - c1);
        planes[2] = Norm(c4 + c2); planes[3] = Norm(c4 - c2);
        planes[4] = Norm(c4 + c3); planes[5] = Norm(c4 - c3);
        // W is divided as well, which makes the plane's result a distance in world units that
        // SphereInside can compare with a radius.
        static Plane Norm(Vector4 v) { float l = new Vector3(v.X, v.Y, v.Z).Length(); return new Plane(v.X / l, v.Y / l, v.Z / l, v.W / l); }
    }

    bool SphereVisible(Vector3 c, float r) => SphereInside(frustum, c, r);

    /// <summary>False when the sphere lies wholly outside one of the planes.</summary>
    internal static bool SphereInside(Plane[] planes, Vector3 c, float r)
    {
        // A centre 1.5 behind a plane with radius 2 still passes, while 2.5 behind fails. Near the
        // frustum's corners a sphere just outside may pass, which costs a draw but hides nothing.
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(planes[i], c) < -r) return false;
        return true;
    }

    public void Dispose()
    {
        resources.ReleaseAll();
        foreach (var m in primPlain) m?.Unload();
        foreach (var m in primInst) m?.Unload();
        UnloadCoarsePrimitives();
        ForgetInstancedCopies();
        foreach (var v in litVariants) v?.Unload();
        UnloadShadingVariants();
        depthPlain.Unload(); depthInst.Unload();
        postProcess.UnloadShaders();
        if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
        postProcess.UnloadTargets();
        if (msaaFbo != 0) Gl.DeleteMultisampleTarget(msaaFbo, msaaColor, msaaDepth);
        shadowPass.UnloadShadowTargets();
    }
}

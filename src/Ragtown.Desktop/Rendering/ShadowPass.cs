using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// The sun's shadow cascades for <see cref="SceneRenderer"/>: the depth atlases, the cascade fitting and the
/// static casters' cached map, drawn with the renderer's casters and read by its lit shaders.
/// </summary>
internal sealed class ShadowPass
{
    const int MaxAtlasSize = 4096;

    readonly SceneRenderer renderer;

    // two shadow atlases used in turn, so that drawing this frame's map never waits for last frame's reads
    // [2] holds the static casters alone, kept while the cascades and the static geometry stay put
    const int StaticCache = 2;
    readonly uint[] shadowFbos = new uint[3], shadowTexs = new uint[3];
    bool staticCacheValid;
    int staticCacheVersion = -1, staticCacheCascades;
    readonly Matrix4x4[] staticCacheVP = new Matrix4x4[4], previousVP = new Matrix4x4[4];
    int previousCascades;
    int CascadeSnapTexels => Math.Max(1, shadowTile / 16);
    int shadowIndex;
    uint shadowFbo => shadowFbos[shadowIndex];
    internal uint shadowTex => shadowTexs[shadowIndex];
    internal int shadowAtlas, shadowTile, shadowCols = 1, shadowRows = 1;
    readonly Matrix4x4[] lightVP = new Matrix4x4[4];
    readonly float[] cascadeEnd = new float[4], cascadeTexel = new float[4];

    static readonly string[] LightVpNames = { "lightVP[0]", "lightVP[1]", "lightVP[2]", "lightVP[3]" };
    static readonly string[] CascadeEndNames = { "cascadeEnd[0]", "cascadeEnd[1]", "cascadeEnd[2]", "cascadeEnd[3]" };
    static readonly string[] CascadeTexelNames = { "cascadeTexel[0]", "cascadeTexel[1]", "cascadeTexel[2]", "cascadeTexel[3]" };

    internal ShadowPass(SceneRenderer renderer) => this.renderer = renderer;

    internal int CascadeCount => shadowRows * shadowCols == 1 ? 1 : shadowRows == 1 ? 2 : 4;

    /// <summary>Builds the atlases for the current settings; true when they were made again.</summary>
    internal bool EnsureTargets()
    {
        int cascades = RenderLimits.Cascades(RenderSettings.ShadowCascades);
        int res = RenderLimits.ShadowResolution(RenderSettings.ShadowResolution);
        int cols = cascades > 1 ? 2 : 1, rows = cascades > 2 ? 2 : 1;
        int tile = Math.Min(res, MaxAtlasSize / cols);
        int atlas = tile * cols;
        if (atlas != shadowAtlas || cols != shadowCols || rows != shadowRows || shadowFbo == 0)
        {
            UnloadShadowTargets();
            staticCacheValid = false;
            for (int i = 0; i < shadowFbos.Length; i++)
            {
                shadowFbos[i] = Rlgl.LoadFramebuffer();
                shadowTexs[i] = Rlgl.LoadTextureDepth(tile * cols, tile * rows, false);
                Rlgl.EnableFramebuffer(shadowFbos[i]);
                Rlgl.FramebufferAttach(shadowFbos[i], shadowTexs[i], FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                if (!Rlgl.FramebufferComplete(shadowFbos[i])) Log.Warning("Shadow framebuffer incomplete; shadows may be missing");
                Rlgl.DisableFramebuffer();
                Gl.ShadowCompare(shadowTexs[i]);
            }
            shadowAtlas = atlas; shadowTile = tile; shadowCols = cols; shadowRows = rows;
            return true;
        }
        return false;
    }

    internal void UnloadShadowTargets()
    {
        staticCacheValid = false;
        for (int i = 0; i < shadowFbos.Length; i++)
        {
            if (shadowFbos[i] != 0) Rlgl.UnloadFramebuffer(shadowFbos[i]);
            if (shadowTexs[i] != 0) Rlgl.UnloadTexture(shadowTexs[i]);
            shadowFbos[i] = shadowTexs[i] = 0;
        }
    }

    /// <summary>The cascade uniforms of a lit shader that receives shadows this frame.</summary>
    internal void SetUniforms(PipelineShader s)
    {
        int n = CascadeCount;
        s.Set("shadowGrid", new Vector2(shadowCols, shadowRows));
        s.Set("shadowTexel", new Vector2(1f / (shadowTile * shadowCols), 1f / (shadowTile * shadowRows)));
        s.Set("shadowDistance", MathF.Max(1f, RenderSettings.ShadowDistance));
        for (int i = 0; i < 4; i++)
        {
            s.SetMatrix(LightVpNames[i], GlFrame.ToRaylib(lightVP[Math.Min(i, n - 1)]));
            s.Set(CascadeEndNames[i], cascadeEnd[Math.Min(i, n - 1)]);
            s.Set(CascadeTexelNames[i], cascadeTexel[Math.Min(i, n - 1)]);
        }
    }

    /// <summary>Draws this frame's cascades into the next atlas and leaves the renderer's frustum on the camera.</summary>
    internal void Render(in ViewPoint view, Vector3 forward, Vector3 up, float aspect, Vector3 sunDir)
    {
        shadowIndex ^= 1;
        RenderShadows(view, forward, up, aspect, sunDir);
    }

    void RenderShadows(in ViewPoint view, Vector3 forward, Vector3 up, float aspect, Vector3 sunDir)
    {
        int n = CascadeCount;
        float dist = Math.Clamp(RenderSettings.ShadowDistance, 1f, 2000f);
        Span<float> splits = stackalloc float[4];
        if (n == 1) splits[0] = 1f;
        else if (n == 2) { splits[0] = 0.25f; splits[1] = 1f; }
        else { splits[0] = 0.067f; splits[1] = 0.18f; splits[2] = 0.42f; splits[3] = 1f; }

        var lightUp = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = GlFrame.View(Vector3.Zero, sunDir, lightUp);
        float tanV = MathF.Tan(view.FieldOfView * MathUtil.Deg2Rad * 0.5f), tanH = tanV * aspect;
        var right = Vector3.Cross(up, forward); // left-handed: up × forward = right

        Span<Matrix4x4> projs = stackalloc Matrix4x4[4];
        float prev = view.Near;
        for (int c = 0; c < n; c++)
        {
            float end = dist * splits[c];
            // bounding sphere of this slice of the view frustum
            float mid = (prev + end) * 0.5f;
            var centre = view.Position + forward * mid;
            float radius = 0f;
            for (int k = 0; k < 8; k++)
            {
                float d = (k & 1) == 0 ? prev : end;
                var corner = view.Position + forward * d + right * (((k & 2) == 0 ? -1 : 1) * tanH * d) + up * (((k & 4) == 0 ? -1 : 1) * tanV * d);
                radius = MathF.Max(radius, Vector3.Distance(centre, corner));
            }
            radius = MathF.Ceiling(radius);
            // The box moves in steps of a sixteenth of the tile (whole texels, so edges do not
            // shimmer), and is that much larger so that the slice still fits: while the camera
            // moves within a step the box stays put and the static casters' map can be reused.
            radius /= 1f - 2f * CascadeSnapTexels / shadowTile;
            float texelWorld = 2f * radius / shadowTile;
            float step = texelWorld * CascadeSnapTexels;
            var lc = Vector3.Transform(centre, lightView);
            lc.X = MathF.Floor(lc.X / step) * step;
            lc.Y = MathF.Floor(lc.Y / step) * step;
            lc.Z = MathF.Floor(lc.Z / step) * step;
            float casterReach = 200f + step;
            projs[c] = GlFrame.Orthographic(lc.X - radius, lc.X + radius, lc.Y - radius, lc.Y + radius, -(lc.Z + radius + casterReach), -(lc.Z - radius));
            lightVP[c] = lightView * projs[c];
            cascadeEnd[c] = end;
            cascadeTexel[c] = texelWorld;
            prev = end;
        }

        // The static casters go into a map of their own that is kept while the cascades and the
        // static geometry stay where they are (a still camera); each frame copies it and adds the
        // moving casters. Cascades that moved since the last frame are drawn whole, as they would
        // change again next frame.
        bool sameAsCache = staticCacheValid && staticCacheVersion == renderer.batcher.Version && staticCacheCascades == n && SameMatrices(staticCacheVP, n);
        bool stable = previousCascades == n && SameMatrices(previousVP, n);
        for (int c = 0; c < n; c++) previousVP[c] = lightVP[c];
        previousCascades = n;
        bool useCache = sameAsCache || stable;
        int w = shadowTile * shadowCols, h = shadowTile * shadowRows;
        if (useCache && !sameAsCache)
        {
            DrawShadowCascades(shadowFbos[StaticCache], true, projs, lightView, n, batches: true, others: false);
            staticCacheValid = true;
            staticCacheVersion = renderer.batcher.Version;
            staticCacheCascades = n;
            for (int c = 0; c < n; c++) staticCacheVP[c] = lightVP[c];
            renderer.Stats.ShadowCacheRebuilt = true;
        }
        if (useCache)
        {
            Gl.BlitDepth(shadowFbos[StaticCache], shadowFbo, w, h);
            DrawShadowCascades(shadowFbo, false, projs, lightView, n, batches: false, others: true);
            renderer.Stats.ShadowCacheUsed = true;
        }
        else DrawShadowCascades(shadowFbo, true, projs, lightView, n, batches: true, others: true);

        // the main pass culls against the camera again
        var viewM = GlFrame.View(view.Position, forward, up);
        float far = MathF.Max(view.Near + 0.1f, MathF.Min(view.Far, RenderSettings.FarClip));
        SceneRenderer.ExtractFrustum(viewM * GlFrame.Perspective(view.FieldOfView * MathUtil.Deg2Rad, aspect, view.Near, far), renderer.frustum);
    }

    bool SameMatrices(Matrix4x4[] cached, int n)
    {
        for (int c = 0; c < n; c++) if (cached[c] != lightVP[c]) return false;
        return true;
    }

    void DrawShadowCascades(uint fbo, bool clear, Span<Matrix4x4> projs, in Matrix4x4 lightView, int n, bool batches, bool others)
    {
        var target = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = shadowTile * shadowCols, Height = shadowTile * shadowRows } };
        RL.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        GlFrame.ApplyWinding();
        // depth pushed back by the slope of each caster (steep faces most): no acne where the filter compares
        // against neighbouring texels
        Gl.DepthSlopeBias(true);
        for (int c = 0; c < n; c++)
        {
            Rlgl.Viewport((c % 2) * shadowTile, (c / 2) * shadowTile, shadowTile, shadowTile);
            Rlgl.SetMatrixProjection(GlFrame.ToRaylib(projs[c]));
            Rlgl.SetMatrixModelView(GlFrame.ToRaylib(lightView));
            SceneRenderer.ExtractFrustum(lightVP[c], renderer.frustum);
            renderer.DrawOpaque(true, batches, others);
        }
        Gl.DepthSlopeBias(false);
        GlFrame.RestoreWinding();
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
    }
}

using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// The floor of a rendered frame: the least a frame with the same work could cost on this machine's GL. A shadow
/// pass of S × S texels (every draw into a depth map from the sun), then a clear and N unlit draws of T triangles in
/// all (a ground and N − 1 blocks along a street, seen from eye height) into a target at the render scale, then one
/// full-screen pass onto the window: a post shader that reads the scene (post on) or the plain upscale (post off).
/// Nothing of the game runs. Measured on its own (<c>--render-floor N,T,S,SCALE,POST</c>) or between the preset
/// bench's street views in the same process.
/// </summary>
public sealed class RenderFloor : IDisposable
{
    public readonly record struct Work(int Draws, int Triangles, int ShadowSize, int ScalePercent, bool Post)
    {
        public override string ToString() => $"{Draws} draws, {Triangles / 1000}k triangles, shadow {ShadowSize}, scale {ScalePercent} %, post {(Post ? "on" : "off")}";
    }

    const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
";
    const string Unlit = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }
";
    const string Depth = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";
    const string PostVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
";
    // one read of the scene and a little arithmetic: the cheapest pass that still is a post effect
    const string Post = @"#version 330
in vec2 uv;
uniform sampler2D texture0;
out vec4 finalColor;
void main() {
    vec3 c = texture(texture0, uv).rgb;
    vec2 d = uv - 0.5;
    finalColor = vec4(c * (1.0 - 0.3 * dot(d, d)), 1.0);
}
";

    public Work Current { get; private set; }
    Shader unlit, depth, post;
    Raylib_cs.Material unlitMat, depthMat;
    readonly List<Mesh> meshes = new();
    readonly List<Matrix4x4> placements = new();
    RenderTexture2D scene;
    uint shadowFbo, shadowTex;
    int sceneW, sceneH;

    public RenderFloor()
    {
        unlit = RL.LoadShaderFromMemory(Vertex, Unlit);
        depth = RL.LoadShaderFromMemory(Vertex, Depth);
        post = RL.LoadShaderFromMemory(PostVertex, Post);
        unlitMat = RL.LoadMaterialDefault(); unlitMat.Shader = unlit;
        depthMat = RL.LoadMaterialDefault(); depthMat.Shader = depth;
    }

    /// <summary>Builds the geometry and targets for <paramref name="w"/> (kept while the work stays the same).</summary>
    public void Prepare(Work w)
    {
        w = w with { Draws = Math.Max(1, w.Draws), Triangles = Math.Max(w.Draws * 2, w.Triangles), ScalePercent = Math.Clamp(w.ScalePercent, 10, 200) };
        if (w == Current && meshes.Count > 0) return;
        Release();
        Current = w;
        int winW = RL.GetRenderWidth(), winH = RL.GetRenderHeight();
        sceneW = Math.Max(1, winW * w.ScalePercent / 100); sceneH = Math.Max(1, winH * w.ScalePercent / 100);
        scene = RL.LoadRenderTexture(sceneW, sceneH);
        RL.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
        if (w.ShadowSize > 0)
        {
            shadowFbo = Rlgl.LoadFramebuffer();
            shadowTex = Rlgl.LoadTextureDepth(w.ShadowSize, w.ShadowSize, false);
            Rlgl.EnableFramebuffer(shadowFbo);
            Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
        }
        // the ground takes its share of the triangles like any block; the rest line both sides of the street
        int per = w.Triangles / w.Draws, extra = w.Triangles - per * w.Draws;
        for (int i = 0; i < w.Draws; i++)
        {
            int tris = per + (i < extra ? 1 : 0);
            if (i == 0)
            {
                meshes.Add(Box(tris, new RColor(92, 96, 104, 255)));
                placements.Add(Matrix4x4.CreateScale(300f, 0.2f, 300f) * Matrix4x4.CreateTranslation(0f, -0.1f, 100f));
                continue;
            }
            int k = i - 1;
            float side = (k & 1) == 0 ? -1f : 1f;
            float z = 6f + (k / 2) * 14f;
            float height = 8f + (k * 37 % 5) * 4f;
            byte shade = (byte)(120 + k * 53 % 100);
            meshes.Add(Box(tris, new RColor(shade, (byte)(shade * 0.9f), (byte)(shade * 0.8f), (byte)255)));
            placements.Add(Matrix4x4.CreateScale(10f, height, 12f) * Matrix4x4.CreateTranslation(side * 11f, height * 0.5f, z));
        }
    }

    /// <summary>One frame of the floor, presented (the caller measures the time between frames).</summary>
    public void Frame()
    {
        var w = Current;
        var eye = new Vector3(0f, 1.7f, 0f);
        var viewM = GlFrame.View(eye, Vector3.Normalize(new Vector3(0f, -0.08f, 1f)), Vector3.UnitY);
        var projM = GlFrame.Perspective(60f * MathF.PI / 180f, sceneW / (float)sceneH, 0.1f, 300f);
        if (w.ShadowSize > 0)
        {
            var sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
            var lightView = GlFrame.View(new Vector3(0f, 0f, 40f), sun, Vector3.UnitY);
            var lightProj = GlFrame.Orthographic(-60f, 60f, -60f, 60f, -200f, 200f);
            RL.BeginTextureMode(new RenderTexture2D { Id = shadowFbo, Texture = new Texture2D { Width = w.ShadowSize, Height = w.ShadowSize } });
            Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(GlFrame.ToRaylib(lightProj));
            Rlgl.SetMatrixModelView(GlFrame.ToRaylib(lightView));
            DrawAll(depthMat);
            RL.EndTextureMode();
        }
        RL.BeginTextureMode(scene);
        RL.ClearBackground(new RColor(170, 200, 225, 255));
        Rlgl.SetMatrixProjection(GlFrame.ToRaylib(projM));
        Rlgl.SetMatrixModelView(GlFrame.ToRaylib(viewM));
        DrawAll(unlitMat);
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(RColor.Black);
        var src = new Rectangle(0, 0, sceneW, -sceneH);
        var dst = new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        if (w.Post) RL.BeginShaderMode(post);
        RL.DrawTexturePro(scene.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        if (w.Post) RL.EndShaderMode();
        RL.EndDrawing();
    }

    void DrawAll(Raylib_cs.Material m)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        GlFrame.ApplyWinding();
        for (int i = 0; i < meshes.Count; i++) RL.DrawMesh(meshes[i], m, GlFrame.ToRaylib(placements[i]));
        GlFrame.RestoreWinding();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A unit box centred on the origin whose faces are grids that make exactly <paramref name="triangles"/> triangles.</summary>
    static unsafe Mesh Box(int triangles, RColor colour)
    {
        triangles = Math.Max(2, triangles);
        int quads = (triangles + 1) / 2;
        int perFace = Math.Max(1, (quads + 5) / 6);
        int cols = Math.Max(1, (int)MathF.Sqrt(perFace)), rows = (perFace + cols - 1) / cols;
        var m = new Mesh(triangles * 3, triangles);
        m.AllocVertices();
        m.AllocColors();
        var v = m.VerticesAs<Vector3>();
        var c = m.ColorsAs<RColor>();
        int t = 0;
        for (int face = 0; face < 6 && t < triangles; face++)
        {
            // face axes: normal n, in-plane u and v with u × v = n (front faces wound outward)
            int axis = face / 2; float sign = (face & 1) == 0 ? 1f : -1f;
            var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitZ : Vector3.UnitX;
            var vv = Vector3.Cross(n, u);
            n *= sign; if (sign < 0) vv = -vv;
            var shade = new RColor((byte)(colour.R * (0.75f + 0.08f * face)), (byte)(colour.G * (0.75f + 0.08f * face)), (byte)(colour.B * (0.75f + 0.08f * face)), colour.A);
            for (int r = 0; r < rows && t < triangles; r++)
                for (int q = 0; q < cols && t < triangles; q++)
                {
                    Vector3 P(int a, int b) => n * 0.5f + u * (a / (float)cols - 0.5f) + vv * (b / (float)rows - 0.5f);
                    var p00 = P(q, r); var p10 = P(q + 1, r); var p11 = P(q + 1, r + 1); var p01 = P(q, r + 1);
                    Emit(v, c, ref t, p00, p10, p11, shade);
                    if (t < triangles) Emit(v, c, ref t, p00, p11, p01, shade);
                }
            if (face == 5 && t < triangles) face = -1; // more triangles asked than six faces of this grid hold: go round again
        }
        RL.UploadMesh(ref m, false);
        return m;

        static void Emit(Span<Vector3> v, Span<RColor> c, ref int t, Vector3 a, Vector3 b, Vector3 d, RColor col)
        {
            v[t * 3] = a; v[t * 3 + 1] = b; v[t * 3 + 2] = d;
            c[t * 3] = c[t * 3 + 1] = c[t * 3 + 2] = col;
            t++;
        }
    }

    void Release()
    {
        foreach (var m in meshes) RL.UnloadMesh(m);
        meshes.Clear(); placements.Clear();
        if (scene.Id != 0) RL.UnloadRenderTexture(scene);
        scene = default;
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowTex != 0) Rlgl.UnloadTexture(shadowTex);
        shadowFbo = shadowTex = 0;
        Current = default;
    }

    public void Dispose()
    {
        Release();
        RL.UnloadShader(unlit); RL.UnloadShader(depth); RL.UnloadShader(post);
    }

    /// <summary>
    /// <c>--render-floor N,T,S,SCALE,POST[,SECONDS]</c>: measures the floor alone for SECONDS (default 5) after two
    /// seconds of warm-up and prints "FLOOR &lt;work&gt;: median X ms".
    /// </summary>
    public static int RunFromCommandLine(string value)
    {
        var parts = (value ?? "").Split(',', StringSplitOptions.TrimEntries);
        int Arg(int k, int fallback) => k < parts.Length && int.TryParse(parts[k], out int v) ? v : fallback;
        var work = new Work(Arg(0, 24), Arg(1, 100_000), Arg(2, 512), Arg(3, 100), Arg(4, 1) != 0);
        float seconds = Arg(5, 5);
        using var floor = new RenderFloor();
        floor.Prepare(work);
        RL.SetTargetFPS(0);
        var times = new List<double>();
        float elapsed = 0f;
        while (!RL.WindowShouldClose() && elapsed < 2f + seconds)
        {
            floor.Frame();
            float dt = RL.GetFrameTime();
            elapsed += dt;
            if (elapsed > 2f) times.Add(dt * 1000.0);
        }
        times.Sort();
        double median = times.Count == 0 ? 0 : times[times.Count / 2];
        Log.Info($"Floor {floor.Current}: median {median:0.00} ms over {times.Count} frames");
        Console.WriteLine($"FLOOR {floor.Current}: median {median:0.00} ms");
        return 0;
    }
}

/*
 * Wraps a shader program so that uniforms can be set by name. The constructor builds both stages
 * from source and puts the program into a default material; callers check Valid, then use Set,
 * SetMatrix and SetMaterial before drawing. Locations and the last material are remembered to save
 * repeated library calls.
 */
namespace Ragtown.Desktop.Rendering;

/// <summary>A compiled lit or depth shader with its uniform locations and a material to draw with.</summary>
sealed unsafe class PipelineShader
{
    public Shader Shader;
    public Raylib_cs.Material Material;
    public readonly bool Instanced;
    /// <summary>
    /// Also keeps -1 for names the shader lacks, so each name is looked up once.
    /// </summary>
    readonly Dictionary<string, int> locs = new();
    Material lastMaterial;
    bool lastReceive;

    /// <summary>The frame whose per-frame uniforms this shader holds (set when first drawn with in a frame).</summary>
    public int FrameStamp = -1;

    public PipelineShader(string vs, string fs, bool instanced, string defines = "")
    {
        Instanced = instanced;
        Shader = RL.LoadShaderFromMemory(Shaders.Build(vs, instanced, defines), Shaders.Build(fs, instanced, defines));
        // Instanced drawing feeds the per-instance matrices to the attribute stored in this slot.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>
    /// The library falls back to its default shader when compiling fails, so that id counts as a
    /// failure.
    /// </summary>
    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public int Loc(string name)
    {
        if (!locs.TryGetValue(name, out int l)) { l = RL.GetShaderLocation(Shader, name); locs[name] = l; }
        return l;
    }

    public void Set(string name, float v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Float); }
    public void Set(string name, int v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Int); }
    public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec2); }
    public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec3); }
    public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) RL.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec4); }
    public void Set(string name, Color c) => Set(name, new Vector3(c.R, c.G, c.B));
    /// <summary>
    /// The matrix must already be transposed, as GlFrame.ToRaylib does.
    /// </summary>
    public void SetMatrix(string name, in Matrix4x4 raylibLayout) { int l = Loc(name); if (l >= 0) RL.SetShaderValueMatrix(Shader, l, raylibLayout); }

    /// <summary>Per-material uniforms (skipped when the same material is drawn again).</summary>
    public void SetMaterial(Material m, bool receiveShadows, bool simple, bool baked = false)
    {
        // Compares the object, not its values: a colour changed on the same material is sent only
        // after ForgetMaterial or another material.
        if (ReferenceEquals(m, lastMaterial) && receiveShadows == lastReceive && !baked) return;
        // A baked draw sends white, so it is not remembered and the next normal draw sends the
        // real colour.
        lastMaterial = baked ? null : m;
        lastReceive = receiveShadows;
        var c = baked ? Color.White.WithAlpha(m.Color.A) : m.Color;
        Set("baseColor", new Vector4(c.R, c.G, c.B, c.A));
        Set("emission", m.Emission);
        Set("patternColor", m.PatternColor);
        Set("patternScale", m.PatternScale);
    }

    public void ForgetMaterial() => lastMaterial = null;

    public void Unload()
    {
        if (Shader.Id != 0) RL.UnloadShader(Shader);
        Shader = default;
    }
}

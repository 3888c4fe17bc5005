namespace Ragtown.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (x right, y up, z forward) meets the
/// right-handed GL frame: views are mirrored in z, so front faces (wound so that cross(b-a, c-a)
/// points out of the surface) reach the rasteriser clockwise. Matrices here use System.Numerics'
/// row-vector convention; <see cref="ToRaylib"/> transposes them for the window library.
/// </summary>
static class GlFrame
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → right-handed GL eye space for an eye at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up) =>
        Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, up) * MirrorZ;

    /// <summary>GL perspective projection (eye looks down -z, depth -1..1).</summary>
    public static Matrix4x4 Perspective(float fovYRadians, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYRadians * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>GL orthographic projection of the box [l,r]×[b,t] between -near and -far in eye space.</summary>
    public static Matrix4x4 Orthographic(float l, float r, float b, float t, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (r - l);
        m.M22 = 2f / (t - b);
        m.M33 = -2f / (far - near);
        m.M41 = -(r + l) / (r - l);
        m.M42 = -(t + b) / (t - b);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>The window library's column-major layout of a row-vector matrix.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Front faces are clockwise once the view is mirrored.</summary>
    public static void ApplyWinding() => Gl.glFrontFace(Gl.CW);
    public static void RestoreWinding() => Gl.glFrontFace(Gl.CCW);
}

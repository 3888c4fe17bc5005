using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Traffic;

public static partial class CarBodyMesh
{
    /// <summary>
    /// The cabin with a hole in each face where its window's glass is, so that whoever sits inside shows through
    /// the glass: each face is a frame of four strips (sill, roof edge and the two pillars) around the hole.
    /// </summary>
    static void OpenFrustum(MeshBuilder mb, float y0, float y1, float b0, float b1, float cw, float t0, float t1, float tw, Color c)
    {
        Vector3 B(float s, float z) => new(s * cw, y0, z);
        Vector3 T(float s, float z) => new(s * tw, y1, z);
        var centre = new Vector3(0f, (y0 + y1) * 0.5f, (b0 + b1) * 0.5f);
        float h = MathF.Max(0.2f, y1 - y0);
        // the glass starts 0.08 above the sill and ends 0.07 under the roof
        float v0 = 0.08f / h, v1 = 1f - 0.07f / h;
        mb.Quad(T(-1, t0), T(1, t0), T(1, t1), T(-1, t1), Vector3.UnitY, c); // roof
        Frame(B(-1, b1), B(1, b1), T(1, t1), T(-1, t1), 0.1f / (2f * cw), v0, v1);     // windscreen
        Frame(B(-1, b0), B(1, b0), T(1, t0), T(-1, t0), 0.1f / (2f * cw), v0, v1);     // back
        float side = MathF.Max(0.3f, b1 - b0);
        Frame(B(1, b0), B(1, b1), T(1, t1), T(1, t0), 0.12f / side, v0, v1);           // right
        Frame(B(-1, b0), B(-1, b1), T(-1, t1), T(-1, t0), 0.12f / side, v0, v1);       // left

        // a face a-b (bottom) to d-c (top) less the rectangle u∈[m, 1−m], v∈[v0, v1] of it
        void Frame(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, float m, float va, float vb)
        {
            var facing = (a + b + cc + d) * 0.25f - centre;
            Vector3 P(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, cc, u), v);
            float u0 = m, u1 = 1f - m;
            mb.Quad(P(0, 0), P(1, 0), P(1, va), P(0, va), facing, c);       // sill
            mb.Quad(P(0, vb), P(1, vb), P(1, 1), P(0, 1), facing, c);       // roof edge
            mb.Quad(P(0, va), P(u0, va), P(u0, vb), P(0, vb), facing, c);   // one pillar
            mb.Quad(P(u1, va), P(1, va), P(1, vb), P(u1, vb), facing, c);   // the other
        }
    }
}

using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Low-poly meshes of a car model, in the car's frame (x right, y up, z forward, the ground at y = 0 with
/// the car at rest): the painted body (white panels, dark trim in the vertex colours so that the paint
/// tints the panels and leaves the trim dark), the glass (windows and lamps), one wheel, and the pieces that can
/// come off in a crash (bumpers and mirrors, each centred on its own node).
/// </summary>
public static partial class CarBodyMesh
{
    static readonly Color Panel = Color.White;
    static readonly Color Trim = new(0.12f, 0.12f, 0.13f);
    static readonly Color Window = new(0.16f, 0.22f, 0.3f);
    static readonly Color HeadLamp = new(1f, 0.96f, 0.82f);
    static readonly Color TailLamp = new(0.85f, 0.08f, 0.06f);
    static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    static readonly Color Rim = new(0.75f, 0.76f, 0.78f);

    public static MeshData Body(CarModel m) => Body(m, openWindows: false);

    /// <summary>
    /// The painted body as drawn, with its bumpers and mirrors on; with <paramref name="openWindows"/> the cabin's
    /// faces have holes behind the windows' glass.
    /// </summary>
    public static MeshData Body(CarModel m, bool openWindows)
    {
        var mb = ShellBuilder(m, openWindows);
        foreach (var piece in Pieces) mb.Append(PieceBuilder(m, piece), Matrix4x4.CreateTranslation(PieceCentre(m, piece)));
        return Done(mb, m.Name + " Body");
    }

    /// <summary>The painted body without the pieces that can come off (bumpers, mirrors).</summary>
    public static MeshData Shell(CarModel m, bool openWindows) => Done(ShellBuilder(m, openWindows), m.Name + " Shell");

    static MeshBuilder ShellBuilder(CarModel m, bool openWindows)
    {
        var mb = new MeshBuilder();
        float hw = m.Width * 0.5f, hl = m.Length * 0.5f;
        float y0 = m.Clearance, y1 = m.Clearance + m.BodyHeight;
        // lower body: a box whose front top edge drops to a sloped bonnet
        float bonnetDrop = m.Style == CarBodyStyle.Sports ? 0.16f : m.Style == CarBodyStyle.Van ? 0.02f : 0.09f;
        Hexa(mb, new Vector3(-hw, y0, -hl), new Vector3(hw, y1, hl), frontTopDrop: bonnetDrop, backTopDrop: m.Style == CarBodyStyle.Hatchback ? 0.02f : 0.05f, Panel);
        // the bumpers and mirrors are pieces of their own (CarBodyMesh.Pieces.cs), added to the body as drawn
        // side skirts
        mb.Box(new Vector3(-hw - 0.015f, y0, -hl * 0.55f), new Vector3(-hw + 0.01f, y0 + 0.1f, hl * 0.55f), Trim, Trim);
        mb.Box(new Vector3(hw - 0.01f, y0, -hl * 0.55f), new Vector3(hw + 0.015f, y0 + 0.1f, hl * 0.55f), Trim, Trim);

        // cabin (a pickup's bed behind it is open)
        CabinFrame(m, out var b0, out var b1, out var t0, out var t1, out float cw, out float tw);
        if (openWindows) OpenFrustum(mb, y1, y1 + m.CabinHeight, b0, b1, cw, t0, t1, tw, Panel);
        else Frustum(mb, y1, y1 + m.CabinHeight, b0, b1, cw, t0, t1, tw, Panel);
        if (m.Style == CarBodyStyle.Pickup)
        {
            // bed walls on the lower body behind the cabin
            float z0 = -hl + 0.05f, z1 = b0 - 0.05f, wallH = 0.32f;
            mb.Box(new Vector3(-hw, y1, z0), new Vector3(-hw + 0.08f, y1 + wallH, z1), Panel, Panel);
            mb.Box(new Vector3(hw - 0.08f, y1, z0), new Vector3(hw, y1 + wallH, z1), Panel, Panel);
            mb.Box(new Vector3(-hw, y1, z0), new Vector3(hw, y1 + wallH, z0 + 0.08f), Panel, Panel);
            mb.TopQuad(-hw + 0.08f, z0 + 0.08f, hw - 0.08f, z1, y1 + 0.01f, Trim);
        }
        if (m.Style == CarBodyStyle.Sports)
            mb.Box(new Vector3(-hw + 0.1f, y1 + 0.04f, -hl + 0.05f), new Vector3(hw - 0.1f, y1 + 0.1f, -hl + 0.3f), Trim, Trim, bottom: true); // spoiler
        return mb;
    }

    public static MeshData Glass(CarModel m)
    {
        var mb = new MeshBuilder();
        float hw = m.Width * 0.5f, hl = m.Length * 0.5f;
        float y1 = m.Clearance + m.BodyHeight, y2 = y1 + m.CabinHeight;
        CabinFrame(m, out var b0, out var b1, out var t0, out var t1, out float cw, out float tw);
        const float o = 0.012f; // just outside the cabin's faces
        float ya = y1 + 0.08f, yb = y2 - 0.07f;
        float k = (ya - y1) / (y2 - y1), kb = (yb - y1) / (y2 - y1);
        // windscreen and rear window on the sloped faces
        Vector3 F(float x, float kk) => new(x, y1 + (y2 - y1) * kk, b1 + (t1 - b1) * kk);
        Vector3 R(float x, float kk) => new(x, y1 + (y2 - y1) * kk, b0 + (t0 - b0) * kk);
        float wxa = Lerp(cw, tw, k) - 0.1f, wxb = Lerp(cw, tw, kb) - 0.1f;
        var fn = Vector3.Normalize(new Vector3(0f, b1 - t1, y2 - y1));
        mb.Quad(F(-wxa, k) + fn * o, F(wxa, k) + fn * o, F(wxb, kb) + fn * o, F(-wxb, kb) + fn * o, fn, Window);
        var rn = Vector3.Normalize(new Vector3(0f, t0 - b0, -(y2 - y1)));
        mb.Quad(R(-wxa, k) + rn * o, R(wxa, k) + rn * o, R(wxb, kb) + rn * o, R(-wxb, kb) + rn * o, rn, Window);
        // side windows: along each side between the sloped pillars
        for (int s = -1; s <= 1; s += 2)
        {
            float xa = s * (Lerp(cw, tw, k) + o), xb = s * (Lerp(cw, tw, kb) + o);
            float za0 = b0 + (t0 - b0) * k + 0.12f, za1 = b1 + (t1 - b1) * k - 0.12f;
            float zb0 = b0 + (t0 - b0) * kb + 0.12f, zb1 = b1 + (t1 - b1) * kb - 0.12f;
            var n = new Vector3(s, 0f, 0f);
            float zm = (za0 + za1) * 0.5f;
            if (m.Style != CarBodyStyle.Pickup && m.Style != CarBodyStyle.Sports)
            {
                // front and rear side windows with a pillar between them
                mb.Quad(new Vector3(xa, ya, za0), new Vector3(xa, ya, zm - 0.05f), new Vector3(xb, yb, zm - 0.05f), new Vector3(xb, yb, zb0), n, Window);
                mb.Quad(new Vector3(xa, ya, zm + 0.05f), new Vector3(xa, ya, za1), new Vector3(xb, yb, zb1), new Vector3(xb, yb, zm + 0.05f), n, Window);
            }
            else mb.Quad(new Vector3(xa, ya, za0), new Vector3(xa, ya, za1), new Vector3(xb, yb, zb1), new Vector3(xb, yb, zb0), n, Window);
        }
        // lamps
        float ly = y1 - 0.2f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = s * (hw - 0.12f), x1 = s * (hw - 0.42f);
            mb.Quad(new Vector3(x0, ly, hl + 0.005f), new Vector3(x1, ly, hl + 0.005f), new Vector3(x1, ly + 0.12f, hl + 0.005f), new Vector3(x0, ly + 0.12f, hl + 0.005f), Vector3.UnitZ, HeadLamp);
            mb.Quad(new Vector3(x0, ly, -hl - 0.005f), new Vector3(x1, ly, -hl - 0.005f), new Vector3(x1, ly + 0.12f, -hl - 0.005f), new Vector3(x0, ly + 0.12f, -hl - 0.005f), -Vector3.UnitZ, TailLamp);
        }
        return Done(mb, m.Name + " Glass");
    }

    /// <summary>One wheel centred on its node, its axle along x, with a tyre and a rim.</summary>
    public static MeshData Wheel(CarModel m)
    {
        var tyre = new MeshBuilder();
        float r = m.WheelRadius, width = 0.22f;
        tyre.Prism(new Vector3(0f, -width * 0.5f, 0f), r, width, 10, Tyre, Tyre);
        tyre.Prism(new Vector3(0f, -width * 0.5f - 0.005f, 0f), r * 0.6f, width + 0.01f, 10, Rim, Rim);
        var mb = new MeshBuilder();
        // the prism stands along y: turn it onto the axle
        mb.Append(tyre, Matrix4x4.CreateRotationZ(MathF.PI * 0.5f));
        return Done(mb, m.Name + " Wheel");
    }

    static void CabinFrame(CarModel m, out float b0, out float b1, out float t0, out float t1, out float cw, out float tw)
    {
        float hl = m.Length * 0.5f, hw = m.Width * 0.5f;
        b0 = -hl + m.Length * m.CabinStart; b1 = -hl + m.Length * m.CabinEnd;
        float slopeFront = m.Style == CarBodyStyle.Van ? 0.25f : m.Style == CarBodyStyle.Sports ? 0.75f : 0.5f;
        float slopeBack = m.Style switch { CarBodyStyle.Hatchback => 0.12f, CarBodyStyle.Van => 0.05f, CarBodyStyle.Pickup => 0.08f, CarBodyStyle.Sports => 0.55f, _ => 0.4f };
        t0 = b0 + slopeBack * m.CabinHeight / 0.6f * 0.6f; t1 = b1 - slopeFront * m.CabinHeight / 0.6f * 0.6f;
        cw = hw - 0.06f; tw = hw - 0.2f;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A box with its top front and top back edges lowered (a bonnet and a boot that slope).</summary>
    static void Hexa(MeshBuilder mb, Vector3 min, Vector3 max, float frontTopDrop, float backTopDrop, Color c)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float x = (i & 1) != 0 ? max.X : min.X, y = (i & 2) != 0 ? max.Y : min.Y, z = (i & 4) != 0 ? max.Z : min.Z;
            if ((i & 2) != 0) y -= (i & 4) != 0 ? frontTopDrop : backTopDrop;
            p[i] = new Vector3(x, y, z);
        }
        // the top is split at the middle so that both slopes show
        var midL = new Vector3(min.X, max.Y, (min.Z + max.Z) * 0.5f); var midR = new Vector3(max.X, max.Y, (min.Z + max.Z) * 0.5f);
        var centre = (min + max) * 0.5f;
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 d) => mb.Quad(a, b, cc, d, (a + b + cc + d) * 0.25f - centre, c);
        Face(p[2], p[3], midR, midL);               // top, back half
        Face(midL, midR, p[7], p[6]);               // top, front half
        mb.Quad(p[1], p[3], midR, p[5], Vector3.UnitX, c); mb.TriangleFacing(midR, p[7], p[5], Vector3.UnitX, c);
        mb.Quad(p[0], p[2], midL, p[4], -Vector3.UnitX, c); mb.TriangleFacing(midL, p[6], p[4], -Vector3.UnitX, c);
        Face(p[4], p[5], p[7], p[6]);               // front
        Face(p[0], p[1], p[3], p[2]);               // back
        mb.Quad(p[0], p[1], p[5], p[4], -Vector3.UnitY, c); // underside
    }

    /// <summary>The cabin: a frustum from the bottom rectangle (z b0…b1, half width cw) to the roof (z t0…t1, half width tw).</summary>
    static void Frustum(MeshBuilder mb, float y0, float y1, float b0, float b1, float cw, float t0, float t1, float tw, Color c)
    {
        Vector3 B(float s, float z) => new(s * cw, y0, z);
        Vector3 T(float s, float z) => new(s * tw, y1, z);
        var centre = new Vector3(0f, (y0 + y1) * 0.5f, (b0 + b1) * 0.5f);
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 d) => mb.Quad(a, b, cc, d, (a + b + cc + d) * 0.25f - centre, c);
        Face(T(-1, t0), T(1, t0), T(1, t1), T(-1, t1));     // roof
        Face(B(-1, b1), B(1, b1), T(1, t1), T(-1, t1));     // windscreen
        Face(B(-1, b0), B(1, b0), T(1, t0), T(-1, t0));     // back
        Face(B(1, b0), B(1, b1), T(1, t1), T(1, t0));       // right
        Face(B(-1, b0), B(-1, b1), T(-1, t1), T(-1, t0));   // left
    }

    static MeshData Done(MeshBuilder mb, string name)
    {
        var mesh = mb.ToMesh(name);
        mesh.RecalculateBounds();
        return mesh;
    }
}

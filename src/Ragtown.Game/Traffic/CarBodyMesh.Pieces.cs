using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Traffic;

/// <summary>
/// The pieces of a car body that come loose in a crash. While on, they are drawn within the body's mesh (no draw
/// of their own); each also has a node of its own under the body, at its middle, with its mesh on a switched-off
/// renderer: what falls off is made from it.
/// </summary>
public enum CarPiece { FrontBumper, RearBumper, LeftMirror, RightMirror }

public static partial class CarBodyMesh
{
    public static readonly CarPiece[] Pieces = { CarPiece.FrontBumper, CarPiece.RearBumper, CarPiece.LeftMirror, CarPiece.RightMirror };

    /// <summary>Where a piece's node sits in the car's frame: the middle of the piece.</summary>
    public static Vector3 PieceCentre(CarModel m, CarPiece piece)
    {
        PieceBox(m, piece, out var min, out var max);
        return (min + max) * 0.5f;
    }

    /// <summary>The mesh of one loose-able piece, around its own centre (<see cref="PieceCentre"/>).</summary>
    public static MeshData Piece(CarModel m, CarPiece piece) => Done(PieceBuilder(m, piece), m.Name + " " + piece);

    /// <summary>One piece in the car's frame, where it sits on the body.</summary>
    public static MeshData PieceOnTheCar(CarModel m, CarPiece piece)
    {
        var mb = new MeshBuilder();
        mb.Append(PieceBuilder(m, piece), Matrix4x4.CreateTranslation(PieceCentre(m, piece)));
        return Done(mb, m.Name + " " + piece + " on the car");
    }

    static MeshBuilder PieceBuilder(CarModel m, CarPiece piece)
    {
        var mb = new MeshBuilder();
        PieceBox(m, piece, out var min, out var max);
        var c = (min + max) * 0.5f;
        if (piece is CarPiece.FrontBumper or CarPiece.RearBumper)
            mb.Box(min - c, max - c, Trim, Trim, bottom: true);
        else
        {
            // a painted housing on a dark stalk, the mirror glass facing back
            float s = piece == CarPiece.LeftMirror ? -1f : 1f;
            var housing0 = new Vector3(min.X, min.Y, min.Z) - c;
            var housing1 = new Vector3(max.X, max.Y, max.Z) - c;
            float inner = s < 0 ? housing1.X : housing0.X;
            float stalkEnd = inner - s * 0.16f; // into the cabin's side
            mb.Box(new Vector3(s < 0 ? inner : stalkEnd, -0.025f, -0.02f), new Vector3(s < 0 ? stalkEnd : inner, 0.005f, 0.02f), Trim, Trim, bottom: true);
            float hx0 = s < 0 ? housing0.X : inner, hx1 = s < 0 ? inner : housing1.X;
            mb.Box(new Vector3(hx0, housing0.Y, housing0.Z), new Vector3(hx1, housing1.Y, housing1.Z), Panel, Panel, bottom: true);
            mb.Quad(new Vector3(hx0 + 0.015f, housing0.Y + 0.015f, housing0.Z - 0.004f), new Vector3(hx1 - 0.015f, housing0.Y + 0.015f, housing0.Z - 0.004f),
                    new Vector3(hx1 - 0.015f, housing1.Y - 0.015f, housing0.Z - 0.004f), new Vector3(hx0 + 0.015f, housing1.Y - 0.015f, housing0.Z - 0.004f), -Vector3.UnitZ, Window);
        }
        return mb;
    }

    /// <summary>The piece's extent in the car's frame (a mirror's: its housing, the stalk reaching in from it to the body).</summary>
    static void PieceBox(CarModel m, CarPiece piece, out Vector3 min, out Vector3 max)
    {
        float hw = m.Width * 0.5f, hl = m.Length * 0.5f;
        float y0 = m.Clearance, y1 = m.Clearance + m.BodyHeight;
        switch (piece)
        {
            case CarPiece.FrontBumper:
                min = new Vector3(-hw - 0.02f, y0 - 0.02f, hl - 0.12f); max = new Vector3(hw + 0.02f, y0 + 0.2f, hl + 0.06f); return;
            case CarPiece.RearBumper:
                min = new Vector3(-hw - 0.02f, y0 - 0.02f, -hl - 0.06f); max = new Vector3(hw + 0.02f, y0 + 0.2f, -hl + 0.12f); return;
            default:
            {
                // at the foot of the windscreen pillar, just behind it, outside the body's side
                CabinFrame(m, out _, out var b1, out _, out _, out float cw, out _);
                float s = piece == CarPiece.LeftMirror ? -1f : 1f;
                float z = b1 - 0.12f, y = y1 + 0.1f;
                float xa = s * (hw + 0.06f), xb = s * (hw + 0.22f);
                min = new Vector3(MathF.Min(xa, xb), y - 0.06f, z - 0.05f);
                max = new Vector3(MathF.Max(xa, xb), y + 0.06f, z + 0.05f);
                return;
            }
        }
    }
}

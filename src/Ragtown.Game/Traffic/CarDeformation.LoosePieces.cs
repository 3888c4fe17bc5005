using Ragtown.Game.Common;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Traffic;

public partial class CarDeformation
{
    /// <summary>How far (metres) beyond a dent's radius a piece is still shaken by it.</summary>
    public const float PieceReach = 0.3f;
    /// <summary>Shaking (hit strength past the dent limit, m/s, nearer hits counting more) a bumper, a mirror takes before it comes off.</summary>
    public const float BumperHold = 5f, MirrorHold = 2.5f;

    /// <summary>Seconds a piece that came off lies about before it is removed.</summary>
    public float loosePieceLifetime = 20f;

    /// <summary>One piece that can come off: its node on the car, and the shaking it has taken.</summary>
    public sealed class Piece
    {
        public CarPiece Kind;
        /// <summary>Its place in <see cref="CarBodyMesh.Pieces"/>.</summary>
        public int Index;
        /// <summary>The piece's own node and (switched-off) renderer: the car's body mesh draws it while it holds.</summary>
        public MeshRenderer Renderer;
        public float Shaken;
        /// <summary>The falling prop it became, or null while it holds.</summary>
        public SceneObject Loose;
        public bool IsLoose => Loose is not null;
    }

    public readonly List<Piece> pieces = new();

    void LoosenPieces(Vector3 worldPoint, float excess, float radius)
    {
        float reach = radius + PieceReach;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.IsLoose || !p.Renderer) continue;
            // distance from the hit to the piece's box
            var t = p.Renderer.Transform;
            var local = t.InverseTransformPoint(worldPoint);
            var b = p.Renderer.Mesh.LocalBounds;
            var nearest = Vector3.Clamp(local, b.Min, b.Max);
            float d = Vector3.Distance(local, nearest);
            if (d >= reach) continue;
            p.Shaken += (excess + 1f) * (1f - d / reach);
            float hold = p.Kind is CarPiece.FrontBumper or CarPiece.RearBumper ? BumperHold : MirrorHold;
            if (p.Shaken >= hold) ComeLoose(p);
        }
    }

    /// <summary>The piece leaves the car: the car's body stops drawing it, and a prop with its look falls from where it was.</summary>
    void ComeLoose(Piece p)
    {
        var fine = FineMeshes.Of(model);
        OwnBody?.Hide(fine.ClosedPieces[p.Index].Start, fine.ClosedPieces[p.Index].Count);
        OwnOpenBody?.Hide(fine.OpenPieces[p.Index].Start, fine.OpenPieces[p.Index].Count);
        var t = p.Renderer.Transform;
        var prop = new SceneObject("Loose " + p.Kind, null, Scene) { Layer = GameLayers.Prop };
        var outward = MathUtil.SafeNormalize(Vector3.Transform(CarBodyMesh.PieceCentre(model, p.Kind) with { Y = 0f }, Transform.Rotation), Transform.Forward);
        // a bumper reaches into the body's box: it starts just clear of it
        prop.Transform.SetPositionAndRotation(t.Position + outward * (p.Kind is CarPiece.FrontBumper or CarPiece.RearBumper ? 0.14f : 0.02f), t.Rotation);
        var r = prop.AddComponent<MeshRenderer>();
        r.Mesh = p.Renderer.Mesh;
        r.Material = body.Material;
        var box = prop.AddComponent<BoxCollider>();
        var b = r.Mesh.LocalBounds;
        box.Size = Vector3.Max(b.Size, new Vector3(0.04f));
        box.Center = b.Center;
        var rb = prop.AddComponent<RigidBody>();
        rb.Mass = p.Kind is CarPiece.FrontBumper or CarPiece.RearBumper ? 9f : 1.2f;
        var carBody = vehicle ? vehicle.Rigidbody : null;
        var carVelocity = carBody is not null && !carBody.IsKinematic ? carBody.GetPointVelocity(t.Position) : Vector3.Zero;
        rb.Velocity = carVelocity * 0.7f + outward * 1.2f + Vector3.UnitY * 1.5f;
        p.Renderer.SceneObject.SetActive(false);
        p.Loose = prop;
        EngineObject.Destroy(prop, loosePieceLifetime);
    }
}

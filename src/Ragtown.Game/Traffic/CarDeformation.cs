using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// On every drivable car: hard hits dent it. A contact that starts faster than <see cref="minImpactSpeed"/> and
/// changes the car's speed by more than <see cref="minDentDeltaV"/> (its impulse over the car's mass) pushes the
/// body's and the glass's vertices in around the contact point, in the car's frame, deeper and wider the harder
/// the hit. The first dent gives the car copies of its own (cut finer, so that a panel can bend); the shared meshes
/// of the model are never edited. Dents add up: no vertex moves more than <see cref="MaxVertexPush"/>, the damage
/// total stops at <see cref="MaxDamage"/>. Hits near a bumper or a mirror knock it loose
/// (CarDeformation.LoosePieces.cs); enough damage makes the bonnet smoke and then wrecks the engine
/// (CarDeformation.Wreck.cs). Between hits nothing runs (but a smoking bonnet's puffs). With <see cref="UserPreferences.CarDentsEnabled"/> off
/// nothing happens at all.
/// </summary>
public partial class CarDeformation : Component
{
    /// <summary>The farthest any vertex is pushed from its place (metres).</summary>
    public const float MaxVertexPush = 0.3f;
    /// <summary>The damage total's cap.</summary>
    public const float MaxDamage = 100f;
    /// <summary>The longest edge of the cut-finer copies (metres).</summary>
    public const float DentCell = 0.3f;

    /// <summary>Closing speed along the contact normal (m/s) from which a hit can dent.</summary>
    public float minImpactSpeed = 4f;
    /// <summary>Change of the car's speed by the hit (impulse / mass, m/s) from which it dents.</summary>
    public float minDentDeltaV = 2.5f;

    public CarModel model;
    public VehicleController vehicle;
    public MeshRenderer body, glass;

    /// <summary>Damage so far (0 … <see cref="MaxDamage"/>).</summary>
    public float Damage { get; private set; }
    /// <summary>Dents made so far.</summary>
    public int DentCount { get; private set; }
    /// <summary>The last dent's centre in the car's frame, its depth and radius.</summary>
    public Vector3 LastDentPoint { get; private set; }
    public float LastDentDepth { get; private set; }
    public float LastDentRadius { get; private set; }

    /// <summary>This car's own closed body and its glass, once dented (null before).</summary>
    public CarDentMesh OwnBody { get; private set; }
    public CarDentMesh OwnGlass { get; private set; }
    /// <summary>
    /// This car's own open-window body, made when it is first drawn (somebody sits in a dented car) with every dent so
    /// far made again on it; dented along with the others after that. Null while not needed.
    /// </summary>
    public CarDentMesh OwnOpenBody { get; private set; }

    /// <summary>One dent as made on the body, in the body's frame: enough to make it again on the open-window copy.</summary>
    readonly record struct Dent(Vector3 Centre, Vector3 Push, float Radius, float Depth);
    readonly List<Dent> dents = new();

    /// <summary>The open-window body to draw while somebody sits inside (null until the car is dented: the shared one serves).</summary>
    public MeshData OpenBody
    {
        get
        {
            if (OwnBody is null || model is null) return null;
            if (OwnOpenBody is null)
            {
                var fine = FineMeshes.Of(model);
                OwnOpenBody = new CarDentMesh(fine.Open);
                foreach (var d in dents) OwnOpenBody.Dent(d.Centre, d.Push, d.Radius, d.Depth, MaxVertexPush);
                foreach (var p in pieces) if (p.IsLoose) OwnOpenBody.Hide(fine.OpenPieces[p.Index].Start, fine.OpenPieces[p.Index].Count);
            }
            return OwnOpenBody.Mesh;
        }
    }
    /// <summary>The closed body to draw with the seat empty (null until the car is dented).</summary>
    public MeshData ClosedBody => OwnBody?.Mesh;

    /// <summary>True unless the car-dents preference is set off (an unset slot counts as on).</summary>
    public static bool FeatureEnabled => (UserPreferences.CarDentsEnabled?.CurrentValue ?? 1) != 0;

    protected override void OnCreate()
    {
        vehicle ??= GetComponent<VehicleController>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var rb = vehicle ? vehicle.Rigidbody : null;
        if (rb is null || rb.IsKinematic) return;
        var normal = collision.GetContact(0).Normal;
        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, normal));
        if (closing < minImpactSpeed) return;
        float deltaV = collision.Impulse.Length() / MathF.Max(1f, rb.Mass);
        if (deltaV < minDentDeltaV) return;
        var point = Vector3.Zero;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++) point += contacts[i].Point;
        point /= contacts.Length;
        Hit(point, normal, deltaV);
    }

    /// <summary>
    /// A hit at <paramref name="worldPoint"/> pushing along <paramref name="worldPush"/> (into the car) that changed the
    /// car's speed by <paramref name="deltaV"/> m/s: dents, loosens pieces, adds damage. Hits under the dent limit do nothing.
    /// </summary>
    public void Hit(Vector3 worldPoint, Vector3 worldPush, float deltaV)
    {
        if (!FeatureEnabled || deltaV < minDentDeltaV || model is null || !body) return;
        float excess = deltaV - minDentDeltaV;
        float depth = MathF.Min(0.22f, 0.04f + 0.012f * excess);
        float radius = MathF.Min(1.1f, 0.4f + 0.045f * excess);
        MakeOwnMeshes();
        var t = body.Transform;
        var local = t.InverseTransformPoint(worldPoint);
        var push = MathUtil.SafeNormalize(t.InverseTransformDirection(worldPush), -Vector3.UnitY);
        OwnBody.Dent(local, push, radius, depth, MaxVertexPush);
        OwnOpenBody?.Dent(local, push, radius, depth, MaxVertexPush);
        dents.Add(new Dent(local, push, radius, depth));
        if (OwnGlass is not null && glass)
        {
            var g = glass.Transform;
            OwnGlass.Dent(g.InverseTransformPoint(worldPoint), MathUtil.SafeNormalize(g.InverseTransformDirection(worldPush), -Vector3.UnitY), radius, depth, MaxVertexPush);
        }
        DentCount++;
        LastDentPoint = Transform.InverseTransformPoint(worldPoint);
        LastDentDepth = depth; LastDentRadius = radius;
        Damage = MathF.Min(MaxDamage, Damage + 3f + 3.5f * excess);
        LoosenPieces(worldPoint, excess, radius);
        AfterDamage();
    }

    /// <summary>At the first dent: this car's own copies, cut finer, put on its renderers in place of the shared meshes.</summary>
    void MakeOwnMeshes()
    {
        if (OwnBody is not null) return;
        var fine = FineMeshes.Of(model);
        OwnBody = new CarDentMesh(fine.Closed);
        // the body draws its open-window variant while somebody sits inside: keep drawing that one
        var seat = GetComponent<SeatedDriver>();
        bool open = seat is not null && seat.IsOccupied;
        body.Mesh = open ? OpenBody : OwnBody.Mesh;
        if (glass)
        {
            OwnGlass = new CarDentMesh(fine.Glass);
            glass.Mesh = OwnGlass.Mesh;
        }
    }

    /// <summary>
    /// The cut-finer body (closed and open-window) and glass of a model. Made once for the process and shared by the
    /// cars of every engine, like the model's other meshes (CarBuilder): nothing edits them (each car dents copies),
    /// the renderer never draws them, and the lock makes each once. <see cref="CarBuilder"/> asks for them when it
    /// builds a car, so that no crash waits for them.
    /// </summary>
    public sealed class FineMeshes
    {
        /// <summary>The body with its pieces on, closed and with open windows; the glass.</summary>
        public MeshData Closed { get; private init; }
        public MeshData Open { get; private init; }
        public MeshData Glass { get; private init; }
        /// <summary>Where each piece's vertices lie in <see cref="Closed"/> and in <see cref="Open"/> (by <see cref="CarBodyMesh.Pieces"/>' order).</summary>
        public (int Start, int Count)[] ClosedPieces { get; private init; }
        public (int Start, int Count)[] OpenPieces { get; private init; }

        static readonly Dictionary<CarModel, FineMeshes> byModel = new();

        public static FineMeshes Of(CarModel m)
        {
            lock (byModel)
            {
                if (byModel.TryGetValue(m, out var f)) return f;
                var closed = WithPieces(m, openWindows: false, out var closedPieces);
                var open = WithPieces(m, openWindows: true, out var openPieces);
                return byModel[m] = new FineMeshes
                {
                    Closed = closed, Open = open, ClosedPieces = closedPieces, OpenPieces = openPieces,
                    Glass = CarBodyMesh.Refined(CarBodyMesh.Glass(m), DentCell),
                };
            }
        }

        /// <summary>The shell and each piece cut finer on their own (a piece's triangles stay together) and joined.</summary>
        static MeshData WithPieces(CarModel m, bool openWindows, out (int, int)[] pieces)
        {
            var parts = new List<MeshData> { CarBodyMesh.Refined(CarBodyMesh.Shell(m, openWindows), DentCell) };
            foreach (var piece in CarBodyMesh.Pieces) parts.Add(CarBodyMesh.Refined(CarBodyMesh.PieceOnTheCar(m, piece), DentCell));
            var joined = CarBodyMesh.Joined(m.Name + (openWindows ? " Open Body" : " Body") + " (fine)", parts, out var starts);
            pieces = new (int, int)[CarBodyMesh.Pieces.Length];
            for (int i = 0; i < pieces.Length; i++) pieces[i] = (starts[i + 1], parts[i + 1].Vertices.Length);
            return joined;
        }
    }
}

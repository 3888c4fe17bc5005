using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class ProtectiveReactions
{
    /// <summary>
    /// Effective impulse (N·s, as the balance behaviour counts it) that muscle contacts must give in one step for the
    /// character to step along the push; lighter touches (a brush against someone, its own swinging arm) do not.
    /// </summary>
    public float stumbleImpulse = 15f;
    /// <summary>
    /// While the reactions are on, a single hit knocks the character over only above this multiple of its muscle
    /// group's knock-out impulse (<see cref="PuppetBalance.knockOutImpulseMlp"/>): a hit a little above the limit of a
    /// body that stands rooted is caught by a step. The body pushed past the knock-out distance still falls.
    /// </summary>
    public float stumbleKnockOutMlp = 1.6f;
    /// <summary>How fast (m/s) a body must come at the character along its push for the push to make it step.</summary>
    public float stumbleApproachSpeed = 1f;
    /// <summary>Length of the stumble (m) per m/s of the push, and its bounds.</summary>
    public float stepPerPushSpeed = 0.35f, minStep = 0.15f, maxStep = 0.7f;
    /// <summary>Stumbles longer than this take two strides (four foot placements) instead of one.</summary>
    public float twoStridesFrom = 0.4f;
    /// <summary>Seconds one foot takes to step.</summary>
    public float stepTime = 0.24f;
    /// <summary>How high (m) a stepping foot is lifted at the middle of its step.</summary>
    public float stepLift = 0.15f;

    bool stumbling, solving;
    float stumbleTime, stumbleDuration, stumbleDistance;
    int strides, leadFoot;
    Vector3 stumbleDir, rootStart, pendingPush;
    float totalMass;
    RigidBody carrier;
    Transform carrierOf;
    // per foot (0 left, 1 right): where it stands now, and its place relative to the character at the start
    readonly Vector3[] footAt = new Vector3[2], footOffset = new Vector3[2];

    /// <summary>Whether the character is stepping along a push now.</summary>
    public bool IsStumbling => stumbling;
    /// <summary>The direction of the current (or last) stumble on the ground.</summary>
    public Vector3 StumbleDirection => stumbleDir;
    /// <summary>How far (m) the current (or last) stumble carries the character.</summary>
    public float StumbleDistance => stumbleDistance;

    /// <summary>
    /// The first steps of contacts that push the standing body add up to this step's push: of bodies that come at it
    /// (a fist, a thrown crate, a swung prop, someone walking into it). What presses on after (a fist following
    /// through, a body leaning on it) does not start new steps: the push is the impact.
    /// </summary>
    protected override void OnMuscleCollision(MuscleCollision c)
    {
        if (c.IsStay || puppet is null || balance is null || !puppet.IsAlive || balance.CurrentState != PuppetBalance.State.Puppet) return;
        if (c.OtherRigidBody is null || !LayerTable.InMask(c.OtherLayer, balance.collisionLayers)) return;
        var m = puppet.Muscles[c.MuscleIndex];
        var push = new Vector3(c.Impulse.X, 0f, c.Impulse.Z);
        float len = push.Length();
        if (len < 1e-4f) return;
        // only what comes at the body pushes it: walking into something that stands (a crate on the ground) is the
        // character's own doing. The other body's speed before the contact: its speed now and what the contact took
        // from it (the impulse the muscle got, over its mass)
        var before = c.OtherRigidBody.Velocity + c.Impulse / MathF.Max(0.1f, c.OtherMass);
        if (Vector3.Dot(before, push / len) < stumbleApproachSpeed) return;
        var other = c.OtherRigidBody.GetComponent<MuscleCollisionRelay>()?.Muscle;
        pendingPush += push * ((other?.ImpulseMlp ?? 1f) * (1f - m.Immunity));
    }

    /// <summary>
    /// Makes a standing character step along <paramref name="push"/> (a change of speed on the ground, m/s) as if it
    /// had been shoved so: the character moves <see cref="stepPerPushSpeed"/> × the speed along it (within
    /// <see cref="minStep"/>..<see cref="maxStep"/>), its feet stepping after it. Nothing while it does not stand, or
    /// while the reactions are off.
    /// </summary>
    public void Stumble(Vector3 push)
    {
        if (!IsActiveAndEnabled || puppet is null || balance is null || !puppet.IsAlive || balance.CurrentState != PuppetBalance.State.Puppet) return;
        if (puppet.Mode != PuppetMode.Active || puppet.Muscles.Length == 0 || puppet.targetRoot is null || puppet.rig is null) return;
        push.Y = 0f;
        float speed = push.Length();
        if (speed < 1e-3f) return;
        var along = push / speed * Math.Clamp(speed * stepPerPushSpeed, minStep, maxStep);
        // a push during a stumble adds to what is left of it, from where the character is now
        if (stumbling)
        {
            var left = rootStart + stumbleDir * stumbleDistance - puppet.targetRoot.Position;
            along += new Vector3(left.X, 0f, left.Z);
        }
        float distance = along.Length();
        if (distance < 1e-3f) { EndStumble(); return; }
        Begin(along / distance, Math.Clamp(distance, minStep, maxStep));
    }

    static float Progress(float x) { x = Math.Clamp(x, 0f, 1f); return 1f - (1f - x) * (1f - x); }

    void Begin(Vector3 dir, float distance)
    {
        if (!TakeLegs()) return;
        var left = legs[0].Foot; var right = legs[1].Foot;
        bool restart = stumbling;
        stumbling = true;
        stumbleDir = dir;
        stumbleDistance = distance;
        strides = distance > twoStridesFrom ? 2 : 1;
        stumbleDuration = strides * 2 * stepTime;
        stumbleTime = 0f;
        rootStart = puppet.targetRoot.Position;
        for (int f = 0; f < 2; f++)
        {
            // the feet as they are now: as animated, or where a stumble under way has them
            var now = (f == 0 ? left : right).Position;
            footAt[f] = now;
            footOffset[f] = now - rootStart;
            if (restart) footOffset[f].Y = footAt[f].Y = rootStart.Y + (f == 0 ? leftRestHeight : rightRestHeight);
        }
        if (!restart) { leftRestHeight = footOffset[0].Y; rightRestHeight = footOffset[1].Y; }
        // the foot on the side of the push steps first, so the legs never cross
        leadFoot = Vector3.Dot(footOffset[1] - footOffset[0], dir) > 0f ? 1 : 0;
        // solved before the puppet reads its targets; the drawn pose follows the bodies
        if (!solving)
        {
            solving = true;
            puppet.solvers.Insert(0, this);
        }
    }

    float leftRestHeight, rightRestHeight;

    void EndStumble()
    {
        stumbling = false;
        pendingPush = Vector3.Zero;
        if (!solving) return;
        solving = false;
        puppet?.solvers.Remove(this);
    }

    void StepStumble(float dt)
    {
        var push = pendingPush;
        pendingPush = Vector3.Zero;
        bool standing = puppet.IsAlive && balance.CurrentState == PuppetBalance.State.Puppet;
        if (!standing) { if (stumbling) EndStumble(); return; }
        if (push.LengthSquared() > stumbleImpulse * stumbleImpulse)
        {
            if (totalMass <= 0f) for (int i = 0; i < puppet.Muscles.Length; i++) totalMass += puppet.Muscles[i].RigidBody.Mass;
            Stumble(push / MathF.Max(1f, totalMass));
        }
        if (!stumbling) return;

        int placements = strides * 2;
        int k = Math.Min(placements - 1, (int)(stumbleTime / stumbleDuration * placements));
        stumbleTime += dt;
        // a step done: its foot stands where it landed
        int next = (int)(stumbleTime / stumbleDuration * placements);
        if (next != k) { int f = Swinging(k); footAt[f] = Destination(k, f); }
        if (stumbleTime >= stumbleDuration) { EndStumble(); return; }
        MoveCarrier(dt);
    }

    int Swinging(int placement) => placement % 2 == 0 ? leadFoot : 1 - leadFoot;

    Vector3 Destination(int placement, int foot) => rootStart + stumbleDir * (stumbleDistance * (placement / 2 + 1) / strides) + footOffset[foot];

    /// <summary>Carries the animated character along the stumble (a fast start that eases out), by its body's velocity.</summary>
    void MoveCarrier(float dt)
    {
        var root = puppet.targetRoot;
        if (!ReferenceEquals(carrierOf, root) || carrier is null || carrier.IsDestroyed) { carrierOf = root; carrier = root?.SceneObject.GetComponent<RigidBody>(); }
        if (carrier is null || !carrier.IsInWorld || carrier.IsKinematic) return;
        var planned = rootStart + stumbleDir * (stumbleDistance * Progress((stumbleTime + dt) / stumbleDuration));
        var gap = planned - root.Position;
        // on top of what the character's mover asked for this step, what closes the gap to the stumble's course;
        // given as a force over the step, which (unlike setting the velocity again) leaves the broad phase alone
        var extra = new Vector3(gap.X, 0f, gap.Z) / dt;
        float len = extra.Length();
        if (len > 3f) extra *= 3f / len;
        carrier.AddForce(extra / dt, ForceMode.Acceleration);
    }

    // ---- the legs, solved on the animated pose before the puppet reads its targets ----

    bool IPuppetSolver.IsActive => stumbling && IsActiveAndEnabled;

    /// <summary>A leg's bones and what stays the same through a stumble.</summary>
    struct Leg
    {
        public Transform Thigh, Shin, Foot;
        /// <summary>Hip to knee and knee to ankle (m).</summary>
        public float Upper, Lower;
        /// <summary>The world scale of the hips, the thigh and the shin: what their children's local offsets are multiplied by.</summary>
        public float HipsScale, ThighScale, ShinScale;
    }

    readonly Leg[] legs = new Leg[2];
    Transform hips;

    /// <summary>
    /// The hips and both legs' bones, their lengths and scales, as the stumble starts: false when the rig has no
    /// such chain (hips → thigh → shin → foot, scaled evenly).
    /// </summary>
    bool TakeLegs()
    {
        var rig = puppet.rig;
        hips = rig[HumanBone.Hips];
        if (hips is null || !Even(hips.LossyScale, out float hipsScale)) return false;
        for (int f = 0; f < 2; f++)
        {
            var thigh = rig[f == 0 ? HumanBone.LeftThigh : HumanBone.RightThigh];
            var shin = rig[f == 0 ? HumanBone.LeftShin : HumanBone.RightShin];
            var foot = rig[f == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot];
            if (thigh is null || shin is null || foot is null) return false;
            if (thigh.Parent != hips || shin.Parent != thigh || foot.Parent != shin) return false;
            if (!Even(thigh.LossyScale, out float thighScale) || !Even(shin.LossyScale, out float shinScale)) return false;
            legs[f] = new Leg
            {
                Thigh = thigh, Shin = shin, Foot = foot,
                Upper = shin.LocalPosition.Length() * thighScale, Lower = foot.LocalPosition.Length() * shinScale,
                HipsScale = hipsScale, ThighScale = thighScale, ShinScale = shinScale,
            };
        }
        return true;
    }

    static bool Even(Vector3 s, out float scale)
    {
        scale = s.X;
        return MathF.Abs(s.X - s.Y) <= 1e-5f && MathF.Abs(s.X - s.Z) <= 1e-5f && MathF.Abs(s.X) >= 1e-6f;
    }

    /// <summary>
    /// One foot swings to its next place (lifted in an arc) while the other stands where it is. The legs are solved in
    /// the hips' frame from the bones' local poses, and only the thighs' and shins' local rotations are written: the
    /// puppet reads its targets right after, so the skeleton's world poses are brought up to date once.
    /// </summary>
    void IPuppetSolver.Solve()
    {
        if (!stumbling || hips is null) return;
        int placements = strides * 2;
        float phase = stumbleTime / stumbleDuration * placements;
        int k = Math.Min(placements - 1, (int)phase);
        int swinging = Swinging(k);
        float u = Math.Clamp(phase - k, 0f, 1f);
        var swing = Vector3.Lerp(footAt[swinging], Destination(k, swinging), u * u * (3f - 2f * u)) + Vector3.UnitY * (stepLift * MathF.Sin(MathF.PI * u));
        float weight = MathF.Min(1f, stumbleTime / 0.05f + 0.2f) * Math.Clamp((stumbleDuration - stumbleTime) / 0.1f, 0f, 1f);
        if (weight <= 0f) return;
        var hipsPos = hips.Position;
        var toHips = Quaternion.Conjugate(hips.Rotation);
        // the knees bend towards the character's front
        var forward = Vector3.Transform(puppet.targetRoot.Forward, toHips);
        PlaceFoot(ref legs[0], Vector3.Transform((swinging == 0 ? swing : footAt[0]) - hipsPos, toHips), forward, weight);
        PlaceFoot(ref legs[1], Vector3.Transform((swinging == 1 ? swing : footAt[1]) - hipsPos, toHips), forward, weight);
    }

    /// <summary>
    /// Turns a leg's thigh and shin bones so that its ankle reaches <paramref name="goal"/>, the knee bending along
    /// <paramref name="forward"/> (both in the hips' frame, unscaled).
    /// </summary>
    static void PlaceFoot(ref Leg leg, Vector3 goal, Vector3 forward, float weight)
    {
        // the leg as animated, from the hips down
        var thighRot = leg.Thigh.LocalRotation;
        var shinRot = thighRot * leg.Shin.LocalRotation;
        var hip = leg.Thigh.LocalPosition * leg.HipsScale;
        var knee = hip + Vector3.Transform(leg.Shin.LocalPosition * leg.ThighScale, thighRot);
        var ankle = knee + Vector3.Transform(leg.Foot.LocalPosition * leg.ShinScale, shinRot);
        goal = Vector3.Lerp(ankle, goal, weight);
        float l1 = leg.Upper, l2 = leg.Lower;
        var toGoal = goal - hip;
        float reach = toGoal.Length();
        if (l1 < 1e-3f || l2 < 1e-3f || reach < 1e-3f) return;
        var dir = toGoal / reach;
        float d = Math.Clamp(reach, MathF.Abs(l1 - l2) + 1e-3f, (l1 + l2) * 0.999f);
        var bend = forward - dir * Vector3.Dot(forward, dir);
        float bendLength = bend.Length();
        if (bendLength < 1e-3f) return;
        bend /= bendLength;
        float cos = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        var newKnee = hip + dir * (l1 * cos) + bend * (l1 * MathF.Sqrt(1f - cos * cos));
        // the thigh turned puts the knee at its new place and carries the shin along; the shin then turns onto the goal
        var q1 = MathUtil.FromToRotation(knee - hip, newKnee - hip);
        var carried = Vector3.Transform(ankle - knee, q1);
        var newThigh = q1 * thighRot;
        var newShin = MathUtil.FromToRotation(carried, hip + dir * d - newKnee) * (q1 * shinRot);
        // the hips are the thigh's parent: its rotation in their frame is its local one
        leg.Thigh.LocalRotation = newThigh;
        leg.Shin.LocalRotation = Quaternion.Conjugate(newThigh) * newShin;
    }
}

/*
 * Builds the characters' animation clips in code and hands them out by name. All and Get both go
 * through Ensure, which on first use runs the builder methods, derives left, backward and turning
 * variants from finished clips, bakes the results and publishes the whole table at once. A builder
 * creates a clip and writes angles in degrees at times that run from 0 to 1 across the clip,
 * whatever its length. Small pose helpers such as LegKey, ArmsKey and Guard write into the clip
 * passed to them. Writes to the same bone depend on order: a Hold that gives three axes comes
 * before the curve that animates one of them.
 */
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using static Ragtown.Platform.Animation.HumanBone;

namespace Ragtown.Game.Characters.Animation;

/// <summary>
/// Every clip the characters play, authored in code for the 1.8 m reference body and built once.
/// Locomotion: walk 1.4 m/s, run 4.5 m/s of root motion, with strafes, turns and a walk backwards;
/// idles, jump, landing, punches, a prop swing, aiming and shooting, seated idles, standing up,
/// getting up from the belly and from the back, and the zombie set. Walks and runs raise "Footstep"
/// events ("Walk" / "Run") at each foot contact; the zombie attack raises "AttackHit".
/// </summary>
public static class AnimationLibrary
{
    /// <summary>
    /// Root speed of the walk clip, which has to fit the leg swing and cycle length in Walk: 1.4
    /// m/s over 1.1 s is 1.54 m for two steps, or 0.77 m a step. Changing the speed alone makes the
    /// feet slide.
    /// </summary>
    public const float WalkSpeed = 1.4f;
    /// <summary>
    /// Tied to the 0.7 s cycle in Run: 4.5 * 0.7 = 3.15 m for two steps, so length and leg angles
    /// have to change along with it.
    /// </summary>
    public const float RunSpeed = 4.5f;
    /// <summary>
    /// Over the 1.5 s cycle of ZombieWalk this gives 1.2 m for two steps, in keeping with its small
    /// thigh swing.
    /// </summary>
    public const float ZombieWalkSpeed = 0.8f;

    // Shared by every engine: the clips are built and baked once, under the lock, before the table is published, and
    // nothing changes them after (animators keep their playback state themselves).
    static volatile Dictionary<string, AnimationClip> clips;
    /// <summary>
    /// Held for the whole build, so a second thread that arrives early waits here and then finds
    /// the table ready instead of building its own.
    /// </summary>
    static readonly object gate = new();

    /// <summary>All clips by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> All { get { Ensure(); return clips; } }

    /// <summary>The clip with this name; logs and returns the standing idle when it does not exist.</summary>
    public static AnimationClip Get(string name)
    {
        // Must come before the lookup, because the table is null until the first caller has built
        // it.
        Ensure();
        // The null test comes first because Dictionary.TryGetValue throws on a null key; a null
        // name therefore takes the same fallback as an unknown one.
        if (name != null && clips.TryGetValue(name, out var c)) return c;
        Log.Warning($"Animation clip '{name}' does not exist; using Idle");
        // Relies on a clip named "Idle" being registered in Ensure; if that one were renamed, this
        // indexer would throw instead of giving a fallback.
        return clips["Idle"];
    }

    /// <summary>
    /// These strings must equal the names the idle builders give their clips. A misspelt entry does
    /// not fail when the table is built; it only shows later as the warning and the fallback in
    /// Get.
    /// </summary>
    public static readonly string[] StandingIdles = { "Idle", "IdleShift", "IdleLook", "IdleArmsCrossed" };
    /// <summary>
    /// The position in this array is the variant number: Ensure loops over its length and SitIdle
    /// takes the clip name from it. A fifth name would produce a fifth clip, with the pose of the
    /// default case.
    /// </summary>
    public static readonly string[] SeatedIdles = { "SitIdle0", "SitIdle1", "SitIdle2", "SitIdle3" };

    /// <summary>
    /// Double-checked locking: the volatile field is read without the lock first, so calls after
    /// the build cost one read. If a builder throws, the field stays null and the next call starts
    /// the build again.
    /// </summary>
    static void Ensure()
    {
        if (clips != null) return;
        lock (gate)
        {
            // Second check, needed because another thread may have finished the build while this
            // one was waiting for the lock.
            if (clips != null) return;
            // Filled as a local and assigned to the shared field only at the end, so readers that
            // skip the lock cannot see a half-filled table.
            var d = new Dictionary<string, AnimationClip>();
            // Bakes before registering, so what goes into the table is ready to play. The key is
            // the clip's own name, and a second clip with the same name would silently replace the
            // first.
            void Add(AnimationClip c) { c.Bake(); d[c.Name] = c; }

            Add(Idle()); Add(IdleShift()); Add(IdleLook()); Add(IdleArmsCrossed());
            // Kept in a local because the backward walk and the turning walks below are derived
            // from it.
            var walk = Walk(); Add(walk);
            var run = Run(); Add(run);
            Add(walk.Reverse("WalkBack"));
            // The right-hand clip is authored and the left one is its mirror, so an edit in
            // SideStep reaches both. The walking and running strafes share the builder and differ
            // in length, speed, amplitude and footstep label.
            var strafeR = SideStep("StrafeWalkRight", 1.0f, 1.2f, 1f, "Walk"); Add(strafeR); Add(strafeR.Mirror("StrafeWalkLeft"));
            var strafeRunR = SideStep("StrafeRunRight", 0.62f, 3.4f, 1.7f, "Run"); Add(strafeRunR); Add(strafeRunR.Mirror("StrafeRunLeft"));
            var turnR = TurnInPlace(); Add(turnR); Add(turnR.Mirror("TurnLeft"));
            // The last two arguments are the yaw speed and the lean, both in the sense of a right
            // turn; the mirror supplies the left turn.
            var walkTurnR = Turning(walk, "WalkTurnRight", 75f, 6f); Add(walkTurnR); Add(walkTurnR.Mirror("WalkTurnLeft"));
            var runTurnR = Turning(run, "RunTurnRight", 130f, 10f); Add(runTurnR); Add(runTurnR.Mirror("RunTurnLeft"));
            Add(JumpStart()); Add(Land());
            var jumpUp = JumpUp(); Add(jumpUp); Add(jumpUp.Mirror("JumpUpRightLeg"));
            var fall = Fall(); Add(fall); Add(fall.Mirror("FallRightLeg"));
            var p1 = Jab(); Add(p1);
            // The third punch has no builder of its own: it is the second one mirrored, so
            // changing the timing or reach in Cross changes both.
            var p2 = Cross(); Add(p2); Add(p2.Mirror("Punch3"));
            Add(Swing()); Add(Aim()); Add(Shoot());
            for (int i = 0; i < SeatedIdles.Length; i++) Add(SitIdle(i));
            Add(StandUp());
            Add(GetUpBelly()); Add(GetUpBack());
            var zw = ZombieWalk(); Add(zw);
            Add(ZombieIdle());
            // The mirror reads the turning clip back from the table by name, so the Add before it
            // has to run first or the indexer throws.
            Add(Turning(zw, "ZombieWalkTurnRight", 45f, 4f)); Add(d["ZombieWalkTurnRight"].Mirror("ZombieWalkTurnLeft"));
            var zt = ZombieTurn(); Add(zt); Add(zt.Mirror("ZombieTurnLeft"));
            Add(ZombieAttack());
            // Publishing comes last. The volatile write ensures that a thread which sees the
            // reference also sees the filled dictionary and the baked clips.
            clips = d;
        }
    }

    // ---------------- helpers ----------------

    const float Thigh = 0.43f, Shin = 0.41f;

    /// <summary>
    /// Two-bone leg solve in the side plane: the ankle <paramref name="down"/> below and <paramref name="forward"/>
    /// ahead of the hip joint. Returns local thigh, knee and foot pitch (foot at <paramref name="footWorld"/> to
    /// the ground), for hips pitched by <paramref name="hipsPitch"/>.
    /// </summary>
    public static (float thigh, float knee, float foot) LegIK(float down, float forward, float hipsPitch = 0f, float footWorld = 0f)
    {
        // Keeps the hip-to-ankle distance within what the two bones can form. The upper limit is
        // 0.838, just short of the 0.84 m leg, so the knee keeps a slight bend; the lower limit of
        // 0.08 keeps the division by dist further down away from zero.
        float dist = Math.Clamp(MathF.Sqrt(down * down + forward * forward), 0.08f, Thigh + Shin - 0.002f);
        // Law of cosines for the angle between thigh and shin at the knee. The clamp to -1..1
        // guards Acos against rounding, which would otherwise give NaN.
        float inner = MathF.Acos(Math.Clamp((Thigh * Thigh + Shin * Shin - dist * dist) / (2 * Thigh * Shin), -1f, 1f));
        // Turns the inner angle into a bend, where 0 is a straight leg. With down 0.84 and forward
        // 0 the distance is cut to 0.838, the inner angle is about 172 degrees and the bend about
        // 8.
        float knee = 180f - inner * MathUtil.Rad2Deg;
        // Angle of the straight line from hip to ankle, measured from vertical and positive when
        // the ankle is ahead.
        float line = MathF.Atan2(forward, down) * MathUtil.Rad2Deg;
        // Angle at the hip between that line and the thigh, again by the law of cosines; adding it
        // puts the knee in front of the line, so the leg bends the human way.
        float a = MathF.Acos(Math.Clamp((Thigh * Thigh + dist * dist - Shin * Shin) / (2 * Thigh * dist), -1f, 1f)) * MathUtil.Rad2Deg;
        // Negative pitch swings the thigh forward. A seated leg with down 0.36 and forward 0.42
        // has a line of about 49 degrees and a hip angle of about 47, so the thigh comes out at
        // about -97, close to horizontal.
        float thighWorld = -(line + a);
        float shinWorld = thighWorld + knee;
        // Converts to angles relative to the parent bone: the hips' pitch is taken off the thigh,
        // and the foot cancels the shin's total pitch. In the seated example the knee is about 98,
        // the shin stands at about 1 degree and the foot gets about -1, which leaves it flat.
        return (thighWorld - hipsPitch, knee, footWorld - shinWorld);
    }

    /// <summary>
    /// Solves one leg with LegIK and writes its three bones at time t. The hipsPitch passed in must
    /// equal the pitch keyed on Hips at the same time, or the leg tilts with the hips and the foot
    /// leaves its target.
    /// </summary>
    static void LegKey(AnimationClip c, float t, bool left, float down, float forward, float hipsPitch = 0f, float footWorld = 0f, float spread = 0f)
    {
        var (th, kn, ft) = LegIK(down, forward, hipsPitch, footWorld);
        // Roll has opposite signs on the two sides, so a positive spread moves either leg outward.
        // It is applied after the side-plane solve and does not alter the thigh or knee pitch.
        c.Key(t, left ? LeftThigh : RightThigh, th, 0f, left ? -spread : spread);
        c.Key(t, left ? LeftShin : RightShin, kn);
        c.Key(t, left ? LeftFoot : RightFoot, ft);
    }

    /// <summary>Both arms at once: upper arm pitch and outward roll, elbow bend (negative flexes).</summary>
    static void ArmsKey(AnimationClip c, float t, float upper, float outward, float elbow, float upperR = float.NaN, float outwardR = float.NaN, float elbowR = float.NaN)
    {
        // The left roll is negated, so one positive outward value opens both arms.
        c.Key(t, LeftUpperArm, upper, 0f, -outward);
        c.Key(t, LeftForearm, elbow);
        // NaN means "same as the left arm". Zero could not serve as that mark because it is a
        // valid angle, and the test has to be IsNaN because NaN never compares equal to itself.
        c.Key(t, RightUpperArm, float.IsNaN(upperR) ? upper : upperR, 0f, float.IsNaN(outwardR) ? outward : outwardR);
        c.Key(t, RightForearm, float.IsNaN(elbowR) ? elbow : elbowR);
    }

    /// <summary>
    /// Last leg pose of both getting-up clips. Each leg adds up to -1 + 3 - 2 = 0 degrees, so with
    /// upright hips the soles are level.
    /// </summary>
    static void StandingLegs(AnimationClip c, float t)
    {
        c.Key(t, LeftThigh, -1f); c.Key(t, RightThigh, -1f);
        c.Key(t, LeftShin, 3f); c.Key(t, RightShin, 3f);
        c.Key(t, LeftFoot, -2f); c.Key(t, RightFoot, -2f);
    }

    /// <summary>
    /// Marks two contacts half a cycle apart, to match gaits whose right leg runs half a cycle
    /// behind the left. A first value above 0.5 would push the second event past the end of the
    /// clip.
    /// </summary>
    static void Footsteps(AnimationClip c, string data, float first = 0f)
    {
        c.AddEvent(first, "Footstep", data);
        c.AddEvent(first + 0.5f, "Footstep", data);
    }

    static AnimationClip Shift(AnimationClip c, HumanBone b, Axis a, float phase, params float[] v) => c.CycleShifted(b, a, phase, v);

    // ---------------- idles ----------------

    static void RelaxedArms(AnimationClip c, float phase = 0f)
    {
        c.CycleShifted(LeftUpperArm, Axis.X, phase, 2f, 0f);
        c.CycleShifted(RightUpperArm, Axis.X, phase, 0f, 2f);
        c.Hold(LeftUpperArm, 2f, 0f, -7f); c.Hold(RightUpperArm, 2f, 0f, 7f);
        // Written after the Hold calls, which also carry a roll value. Both arms drift outward by
        // 1.5 degrees at mid-cycle, with opposite signs because the sides are mirrored.
        c.Curve(LeftUpperArm, Axis.Z).Key(0f, -7f).Key(0.5f, -8.5f);
        c.Curve(RightUpperArm, Axis.Z).Key(0f, 7f).Key(0.5f, 8.5f);
        c.Cycle(LeftForearm, Axis.X, -10f, -13f);
        c.Cycle(RightForearm, Axis.X, -12f, -9f);
        c.Hold(LeftHand, -5f, 0f, -3f); c.Hold(RightHand, -5f, 0f, 3f);
    }

    /// <summary>
    /// The breathing is balanced along the trunk: by mid-cycle the chest gains 2.2 degrees while
    /// the spine loses 0.7 and the neck 1.5, which adds up to 0 and keeps the head level.
    /// </summary>
    static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 3.6f, true);
        c.Cycle(Chest, Axis.X, 0f, 2.2f);                // breathing
        c.Cycle(Spine, Axis.X, 1f, 0.3f);
        c.Cycle(Neck, Axis.X, 0f, -1.5f);
        c.Cycle(Head, Axis.Y, 0f, 4f, 0f, -3f);
        c.HipsCurve(Axis.Y).Key(0f, -0.006f).Key(0.5f, -0.002f);
        c.HipsCurve(Axis.X).Key(0f, 0.006f).Key(0.5f, -0.006f);
        c.Cycle(Hips, Axis.Z, -0.8f, 0.8f);
        c.Cycle(LeftThigh, Axis.X, -1f, -2f); c.Cycle(RightThigh, Axis.X, -1.5f, -0.5f);
        c.Cycle(LeftShin, Axis.X, 3f, 4f); c.Cycle(RightShin, Axis.X, 3f, 2f);
        c.Cycle(LeftFoot, Axis.X, -2f, -2f); c.Cycle(RightFoot, Axis.X, -1.5f, -1.5f);
        c.Hold(LeftThigh, -1f, -4f, -2f); c.Hold(RightThigh, -1f, 4f, 2f);
        // The X cycles are written again here because the Hold calls just before them set X
        // together with yaw and roll. Moving this line above them would leave the constant pitch
        // as the last write.
        c.Cycle(LeftThigh, Axis.X, -1f, -2f); c.Cycle(RightThigh, Axis.X, -1.5f, -0.5f);
        RelaxedArms(c);
        return c;
    }

    static AnimationClip IdleShift()
    {
        // weight moves from the right leg to the left and back
        var c = new AnimationClip("IdleShift", 5.5f, true);
        // Positive X is to the right. The hips rest over one leg, cross between 0.3 and 0.5, rest
        // over the other, and return between 0.8 and the loop point. The leg and trunk curves
        // below use the same times and must move with these.
        c.HipsCurve(Axis.X).Key(0f, 0.035f).Key(0.3f, 0.035f).Key(0.5f, -0.035f).Key(0.8f, -0.035f);
        c.HipsCurve(Axis.Y).Key(0f, -0.012f).Key(0.4f, -0.02f).Key(0.5f, -0.012f).Key(0.9f, -0.02f);
        // Hips and upper body roll against each other: -4 at the hips is met by +3 and +2 in spine
        // and chest, and -3 at the head, leaving a tilt of only 2 degrees.
        c.Curve(Hips, Axis.Z).Key(0f, -4f).Key(0.3f, -4f).Key(0.5f, 4f).Key(0.8f, 4f);
        c.Curve(Spine, Axis.Z).Key(0f, 3f).Key(0.3f, 3f).Key(0.5f, -3f).Key(0.8f, -3f);
        c.Curve(Chest, Axis.Z).Key(0f, 2f).Key(0.3f, 2f).Key(0.5f, -2f).Key(0.8f, -2f);
        // The leg without the weight is the bent one. Its angles cancel, -7 + 14 - 7 = 0, as do
        // those of the loaded leg, 0 + 2 - 2 = 0, so both soles stay level; a new knee angle needs
        // a matching thigh and foot.
        c.Curve(LeftShin, Axis.X).Key(0f, 14f).Key(0.3f, 14f).Key(0.5f, 2f).Key(0.8f, 2f);
        c.Curve(RightShin, Axis.X).Key(0f, 2f).Key(0.3f, 2f).Key(0.5f, 14f).Key(0.8f, 14f);
        c.Curve(LeftThigh, Axis.X).Key(0f, -7f).Key(0.3f, -7f).Key(0.5f, 0f).Key(0.8f, 0f);
        c.Curve(RightThigh, Axis.X).Key(0f, 0f).Key(0.3f, 0f).Key(0.5f, -7f).Key(0.8f, -7f);
        c.Curve(LeftThigh, Axis.Z).Key(0f, 2f).Key(0.3f, 2f).Key(0.5f, -5f).Key(0.8f, -5f);
        c.Curve(RightThigh, Axis.Z).Key(0f, 5f).Key(0.3f, 5f).Key(0.5f, -2f).Key(0.8f, -2f);
        c.Curve(LeftFoot, Axis.X).Key(0f, -7f).Key(0.3f, -7f).Key(0.5f, -2f).Key(0.8f, -2f);
        c.Curve(RightFoot, Axis.X).Key(0f, -2f).Key(0.3f, -2f).Key(0.5f, -7f).Key(0.8f, -7f);
        c.Cycle(Chest, Axis.X, 0f, 2f, 0f, 2f);
        c.Curve(Head, Axis.Z).Key(0f, -3f).Key(0.3f, -3f).Key(0.5f, 3f).Key(0.8f, 3f);
        c.Cycle(Head, Axis.Y, 0f, 8f, 0f, -5f);
        RelaxedArms(c, 0.25f);
        return c;
    }

    static AnimationClip IdleLook()
    {
        // glancing left and right, hands on the hips
        var c = new AnimationClip("IdleLook", 6f, true);
        // The look is shared by three bones. At 0.3 the head's 38, the neck's 10 and the chest's 6
        // degrees add up to 54 to one side; the other side peaks near 47. The curves return to 0
        // at 0.92, so the loop closes on a still, forward gaze.
        c.Curve(Head, Axis.Y).Key(0f, 0f).Key(0.12f, 35f).Key(0.3f, 38f).Key(0.45f, 0f).Key(0.6f, -32f).Key(0.8f, -30f).Key(0.92f, 0f);
        c.Curve(Neck, Axis.Y).Key(0f, 0f).Key(0.12f, 10f).Key(0.3f, 10f).Key(0.45f, 0f).Key(0.6f, -9f).Key(0.8f, -9f).Key(0.92f, 0f);
        // The chest reaches its turn at 0.15 and 0.62, slightly after the head at 0.12 and 0.6, so
        // the glance is led by the head.
        c.Curve(Chest, Axis.Y).Key(0f, 0f).Key(0.15f, 6f).Key(0.3f, 6f).Key(0.45f, 0f).Key(0.62f, -6f).Key(0.8f, -6f).Key(0.92f, 0f);
        c.Curve(Head, Axis.X).Key(0f, 0f).Key(0.2f, -4f).Key(0.45f, 2f).Key(0.7f, -3f);
        c.Cycle(Chest, Axis.X, 0f, 2f, 0f, 2f);
        c.Key(0f, LeftUpperArm, 12f, 0f, -38f); c.Key(0f, RightUpperArm, 12f, 0f, 38f);
        c.Key(0f, LeftForearm, -95f, 60f, 0f); c.Key(0f, RightForearm, -95f, -60f, 0f);
        c.Hold(LeftHand, 0f, 0f, 10f); c.Hold(RightHand, 0f, 0f, -10f);
        c.Hold(LeftThigh, -2f, -6f, -4f); c.Hold(RightThigh, -1f, 6f, 4f);
        c.Hold(LeftShin, 4f); c.Hold(RightShin, 3f);
        c.Hold(LeftFoot, -2f); c.Hold(RightFoot, -2f);
        c.HipsCurve(Axis.Y).Key(0f, -0.005f).Key(0.5f, -0.008f);
        return c;
    }

    static AnimationClip IdleArmsCrossed()
    {
        var c = new AnimationClip("IdleArmsCrossed", 4.4f, true);
        c.Key(0f, LeftUpperArm, -22f, 0f, -16f); c.Key(0f, RightUpperArm, -25f, 0f, 14f);
        c.Curve(LeftForearm, Axis.X).Key(0f, -105f).Key(0.5f, -108f); c.Hold(LeftForearm, -105f, 72f, 0f);
        // Repeats the elbow curve after the Hold, whose first value is a constant elbow pitch; the
        // yaw of 72 that folds the forearm across the body comes from the Hold.
        c.Curve(LeftForearm, Axis.X).Key(0f, -105f).Key(0.5f, -108f);
        c.Hold(RightForearm, -100f, -75f, 0f);
        c.Curve(RightForearm, Axis.X).Key(0f, -100f).Key(0.5f, -103f);
        c.Cycle(Chest, Axis.X, 0f, 2.5f);
        c.Cycle(Head, Axis.X, 2f, 4f);
        c.Cycle(Head, Axis.Z, 0f, 3f, 0f, -2f);
        c.Hold(Spine, -2f);
        c.Hold(LeftThigh, -1f, -5f, -6f); c.Hold(RightThigh, -1f, 5f, 6f);
        c.Hold(LeftShin, 3f); c.Hold(RightShin, 3f);
        c.Hold(LeftFoot, -2f, 0f, 4f); c.Hold(RightFoot, -2f, 0f, -4f);
        c.HipsCurve(Axis.Y).Key(0f, -0.01f).Key(0.5f, -0.014f);
        c.HipsCurve(Axis.X).Key(0f, 0.01f).Key(0.5f, -0.01f);
        return c;
    }

    // ---------------- locomotion ----------------

    static AnimationClip Walk()
    {
        // one cycle = two steps; left heel strikes at 0, right at 0.5
        var c = new AnimationClip("Walk", 1.1f, true) { RootVelocity = new Vector3(0, 0, WalkSpeed) };
        // Eight samples across one cycle, starting at heel strike. The three arrays belong
        // together because pitches add up down the leg: with the hips' 3 degrees, the first column
        // gives 3 - 22 + 3 + 11 = -5, toes slightly up, and the second 3 - 18 + 15 + 3 = 3, almost
        // flat. Changing one array without the foot array tips the sole.
        float[] thigh = { -22f, -18f, -4f, 8f, 15f, 5f, -18f, -26f };
        float[] knee = { 3f, 15f, 8f, 5f, 20f, 45f, 55f, 15f };
        float[] foot = { 11f, 3f, -4f, -11f, -15f, -15f, -27f, 6f };
        // Both legs use the same samples; the phase of 0.5 puts the right leg half a cycle behind,
        // which is what the evenly spaced Footsteps events rely on.
        c.CycleShifted(LeftThigh, Axis.X, 0f, thigh); c.CycleShifted(RightThigh, Axis.X, 0.5f, thigh);
        c.CycleShifted(LeftShin, Axis.X, 0f, knee); c.CycleShifted(RightShin, Axis.X, 0.5f, knee);
        c.CycleShifted(LeftFoot, Axis.X, 0f, foot); c.CycleShifted(RightFoot, Axis.X, 0.5f, foot);
        // Holds the outward roll of 2 degrees, then writes the pitch cycle again because the Hold
        // includes a pitch of 0.
        c.Hold(LeftThigh, 0f, 0f, -2f); c.CycleShifted(LeftThigh, Axis.X, 0f, thigh);
        c.Hold(RightThigh, 0f, 0f, 2f); c.CycleShifted(RightThigh, Axis.X, 0.5f, thigh);
        // arms swing against the legs, elbows bend more on the forward swing
        c.CycleShifted(LeftUpperArm, Axis.X, 0f, 16f, 0f, -17f, 0f);
        // The arm samples start at the backward end, 16 degrees, while the leg on the same side
        // starts forward at -22. Sharing the leg's phase is therefore what makes arm and leg swing
        // in opposition.
        c.CycleShifted(RightUpperArm, Axis.X, 0.5f, 16f, 0f, -17f, 0f);
        c.Curve(LeftUpperArm, Axis.Z).Key(0f, -7f); c.Curve(RightUpperArm, Axis.Z).Key(0f, 7f);
        c.CycleShifted(LeftForearm, Axis.X, 0f, -8f, -13f, -25f, -13f);
        c.CycleShifted(RightForearm, Axis.X, 0.5f, -8f, -13f, -25f, -13f);
        // hips: bob (low at each contact), sway over the standing leg, turn with the forward leg
        c.Cycle(Hips, Axis.Y, 6f, 0f, -6f, 0f);
        c.Cycle(Hips, Axis.Z, 0f, 3f, 0f, -3f);
        c.Curve(Hips, Axis.X).Key(0f, 3f);
        // Two bobs per cycle, one for each step: lowest at the strikes at 0 and 0.5, highest at
        // 0.25 and 0.75 when one leg passes under the body.
        c.HipsCurve(Axis.Y).Key(0f, -0.028f).Key(0.25f, 0.008f).Key(0.5f, -0.028f).Key(0.75f, 0.008f);
        c.HipsCurve(Axis.X).Key(0f, 0f).Key(0.25f, -0.022f).Key(0.5f, 0f).Key(0.75f, 0.022f);
        // Spine and chest turn against the hips: at the left strike -3 and -5 answer the hips' +6,
        // and the head's +2 brings the sum to 0, so the face points straight ahead.
        c.Cycle(Spine, Axis.Y, -3f, 0f, 3f, 0f);
        c.Cycle(Chest, Axis.Y, -5f, 0f, 5f, 0f);
        c.Cycle(Chest, Axis.Z, 0f, -2f, 0f, 2f);
        c.Curve(Spine, Axis.X).Key(0f, 1f).Key(0.25f, 2.5f).Key(0.5f, 1f).Key(0.75f, 2.5f);
        c.Cycle(Head, Axis.Y, 2f, 0f, -2f, 0f);
        c.Curve(Head, Axis.X).Key(0f, -3f).Key(0.25f, -2f).Key(0.5f, -3f).Key(0.75f, -2f);
        Footsteps(c, "Walk");
        return c;
    }

    static AnimationClip Run()
    {
        var c = new AnimationClip("Run", 0.7f, true) { RootVelocity = new Vector3(0, 0, RunSpeed) };
        // Same eight-sample layout as in Walk, with larger angles. The foot values allow for the 8
        // degrees of forward lean keyed on the hips: the first column gives 8 - 35 + 15 + 15 = 3,
        // a nearly flat landing.
        float[] thigh = { -35f, -25f, -5f, 15f, 25f, 5f, -40f, -48f };
        float[] knee = { 15f, 35f, 25f, 20f, 40f, 90f, 105f, 45f };
        float[] foot = { 15f, -10f, -15f, -10f, -20f, -40f, -25f, -2f };
        // The Holds come first here, so the pitch cycles below are the last writes to X and need
        // no repeat.
        c.Hold(LeftThigh, 0f, 0f, -3f); c.Hold(RightThigh, 0f, 0f, 3f);
        c.CycleShifted(LeftThigh, Axis.X, 0f, thigh); c.CycleShifted(RightThigh, Axis.X, 0.5f, thigh);
        c.CycleShifted(LeftShin, Axis.X, 0f, knee); c.CycleShifted(RightShin, Axis.X, 0.5f, knee);
        c.CycleShifted(LeftFoot, Axis.X, 0f, foot); c.CycleShifted(RightFoot, Axis.X, 0.5f, foot);
        c.CycleShifted(LeftUpperArm, Axis.X, 0f, 38f, 0f, -48f, 0f);
        c.CycleShifted(RightUpperArm, Axis.X, 0.5f, 38f, 0f, -48f, 0f);
        c.Curve(LeftUpperArm, Axis.Z).Key(0f, -12f); c.Curve(RightUpperArm, Axis.Z).Key(0f, 12f);
        c.CycleShifted(LeftForearm, Axis.X, 0f, -70f, -85f, -105f, -85f);
        c.CycleShifted(RightForearm, Axis.X, 0.5f, -70f, -85f, -105f, -85f);
        c.Curve(LeftForearm, Axis.Y).Key(0f, 15f); c.Curve(RightForearm, Axis.Y).Key(0f, -15f);
        c.Hold(LeftHand, -10f); c.Hold(RightHand, -10f);
        // Trunk yaw cancels as in the walk: hips 9, spine -5, chest -9 and head 4 add up to -1, so
        // the gaze hardly swings.
        c.Cycle(Hips, Axis.Y, 9f, 0f, -9f, 0f);
        c.Cycle(Hips, Axis.Z, 0f, 4f, 0f, -4f);
        c.Curve(Hips, Axis.X).Key(0f, 8f);
        // lowest in mid-stance, highest in flight
        c.HipsCurve(Axis.Y).Key(0f, -0.035f).Key(0.125f, -0.065f).Key(0.25f, -0.02f).Key(0.375f, 0.01f)
            .Key(0.5f, -0.035f).Key(0.625f, -0.065f).Key(0.75f, -0.02f).Key(0.875f, 0.01f);
        c.HipsCurve(Axis.X).Key(0f, 0f).Key(0.25f, -0.015f).Key(0.5f, 0f).Key(0.75f, 0.015f);
        c.Curve(Spine, Axis.X).Key(0f, 6f).Key(0.125f, 8f).Key(0.5f, 6f).Key(0.625f, 8f);
        c.Curve(Chest, Axis.X).Key(0f, 3f);
        c.Cycle(Spine, Axis.Y, -5f, 0f, 5f, 0f);
        c.Cycle(Chest, Axis.Y, -9f, 0f, 9f, 0f);
        c.Cycle(Head, Axis.Y, 4f, 0f, -4f, 0f);
        c.Curve(Head, Axis.X).Key(0f, -10f).Key(0.125f, -8f).Key(0.5f, -10f).Key(0.625f, -8f);
        Footsteps(c, "Run");
        return c;
    }

    /// <summary>Side steps to the right (mirror for the left): lead leg steps out, the other closes.</summary>
    static AnimationClip SideStep(string name, float length, float speed, float amp, string footstep)
    {
        // Root motion is purely sideways. The two uses travel 1.2 * 1.0 = 1.2 m and 3.4 * 0.62 =
        // about 2.1 m per cycle, which is why the faster one also passes a larger amp.
        var c = new AnimationClip(name, length, true) { RootVelocity = new Vector3(speed, 0, 0) };
        // At mid-cycle the right thigh is 9 * amp degrees out and the left 9 * amp out the other
        // way, the widest stance; both are back at 0 when the loop restarts. With amp 1.7 that is
        // about 15 degrees on each side.
        c.Cycle(RightThigh, Axis.Z, 0f, 13f * amp, 9f * amp, 3f * amp);
        c.Cycle(LeftThigh, Axis.Z, 0f, -3f * amp, -9f * amp, -2f * amp);
        // The lifts alternate: the right leg rises in the second sample and the left in the
        // fourth. The resting -3 is left unscaled, so a larger amp raises the lifted foot without
        // crouching the stance.
        c.Cycle(RightThigh, Axis.X, -3f, -12f * amp, -3f, -3f);
        c.Cycle(LeftThigh, Axis.X, -3f, -3f, -3f, -12f * amp);
        c.Cycle(RightShin, Axis.X, 8f, 28f * amp, 8f, 10f);
        c.Cycle(LeftShin, Axis.X, 8f, 10f, 8f, 28f * amp);
        c.Cycle(RightFoot, Axis.X, -5f, -10f * amp, -5f, -6f);
        c.Cycle(LeftFoot, Axis.X, -5f, -6f, -5f, -10f * amp);
        c.Cycle(RightFoot, Axis.Z, 0f, -8f * amp, -6f * amp, 0f);
        c.Cycle(LeftFoot, Axis.Z, 0f, 2f, 6f * amp, 2f);
        c.HipsCurve(Axis.Y).Key(0f, -0.02f * amp).Key(0.25f, 0f).Key(0.5f, -0.03f * amp).Key(0.75f, 0f);
        c.HipsCurve(Axis.X).Key(0f, -0.01f).Key(0.25f, -0.02f).Key(0.5f, 0.02f).Key(0.75f, 0.01f);
        c.Cycle(Hips, Axis.Z, 0f, -3f * amp, 0f, 3f * amp);
        c.Cycle(Spine, Axis.Z, 0f, 2f * amp, 0f, -2f * amp);
        c.Curve(Spine, Axis.X).Key(0f, 2f * amp);
        c.Curve(Chest, Axis.Y).Key(0f, 4f);
        c.Curve(Head, Axis.Y).Key(0f, -4f);
        c.Cycle(LeftUpperArm, Axis.Z, -10f * amp, -14f * amp, -10f * amp, -7f);
        c.Cycle(RightUpperArm, Axis.Z, 8f * amp, 14f * amp, 10f * amp, 7f);
        c.Hold(LeftUpperArm, -5f * amp, 0f, -10f * amp); c.Hold(RightUpperArm, -5f * amp, 0f, 10f * amp);
        // The roll cycles are written again because the Hold above sets a constant roll along with
        // the pitch.
        c.Cycle(LeftUpperArm, Axis.Z, -10f * amp, -14f * amp, -10f * amp, -7f);
        c.Cycle(RightUpperArm, Axis.Z, 8f * amp, 14f * amp, 10f * amp, 7f);
        c.Hold(LeftForearm, -20f * amp); c.Hold(RightForearm, -20f * amp);
        // The contacts come just before the knees are back at their planted 8 degrees: the leading
        // right foot at about 0.5 and the closing left foot at the loop point.
        c.AddEvent(0.45f, "Footstep", footstep).AddEvent(0.95f, "Footstep", footstep);
        return c;
    }

    static AnimationClip TurnInPlace()
    {
        // small stepping while the root turns right
        var c = new AnimationClip("TurnRight", 0.9f, true) { RootYawSpeed = 110f };
        c.Cycle(RightThigh, Axis.X, -2f, -14f, -2f, -2f);
        c.Cycle(LeftThigh, Axis.X, -2f, -2f, -2f, -14f);
        c.Cycle(RightShin, Axis.X, 5f, 28f, 5f, 5f);
        c.Cycle(LeftShin, Axis.X, 5f, 5f, 5f, 28f);
        c.Cycle(RightFoot, Axis.X, -3f, -12f, -3f, -3f);
        c.Cycle(LeftFoot, Axis.X, -3f, -3f, -3f, -12f);
        c.Cycle(RightThigh, Axis.Y, 0f, 12f, 6f, 0f);
        c.Cycle(LeftThigh, Axis.Y, 0f, -4f, 0f, 10f);
        c.HipsCurve(Axis.Y).Key(0f, -0.01f).Key(0.25f, 0f).Key(0.5f, -0.012f).Key(0.75f, 0f);
        c.Cycle(Hips, Axis.Y, 0f, 6f, 0f, -3f);
        c.Hold(Chest, 0f, 5f, 0f);
        c.Hold(Head, -2f, 10f, 0f);
        RelaxedArms(c);
        // Has to follow RelaxedArms, which writes roll curves for the same bones; these wider,
        // uneven values are meant to be the last ones.
        c.Cycle(LeftUpperArm, Axis.Z, -9f, -13f);
        c.Cycle(RightUpperArm, Axis.Z, 9f, 6f);
        c.AddEvent(0.3f, "Footstep", "Walk").AddEvent(0.8f, "Footstep", "Walk");
        return c;
    }

    /// <summary>A locomotion clip that turns right while moving: the body leans into the turn and the head looks ahead.</summary>
    static AnimationClip Turning(AnimationClip src, string name, float yawSpeed, float lean)
    {
        // Works on a clone because the source is registered under its own name and must keep its
        // straight gait. Offsets shift the existing curves, so the steps stay as they were.
        var c = src.Clone(name);
        c.RootYawSpeed = yawSpeed;
        // Spine and chest share the lean 60 to 40. A lean of 10 gives -6 and -4 degrees of roll,
        // with 15 degrees of head yaw into the turn, 5 of hips yaw and -3 of roll on each thigh.
        c.Offset(Spine, Axis.Z, -lean * 0.6f);
        c.Offset(Chest, Axis.Z, -lean * 0.4f);
        c.Offset(Head, Axis.Y, lean * 1.5f);
        c.Offset(Hips, Axis.Y, lean * 0.5f);
        c.Offset(RightThigh, Axis.Z, -lean * 0.3f);
        c.Offset(LeftThigh, Axis.Z, -lean * 0.3f);
        return c;
    }

    // ---------------- jumping ----------------

    static AnimationClip JumpStart()
    {
        var c = new AnimationClip("JumpStart", 0.3f, false);
        // Each tuple is time, hip drop in metres, spine pitch and arm pitch: upright, a crouch at
        // 0.45, then the push-off with arms thrown forward. The last drop is negative, so the hips
        // end 0.02 above standing height.
        foreach (var (t, drop, spine, arm) in new[] { (0f, 0f, 0f, 0f), (0.45f, 0.2f, 22f, 35f), (1f, -0.02f, -4f, -70f) })
        {
            // The hips sink by drop and the leg target shortens by the same amount, which keeps
            // the ankles at one height. The crouch leaves 0.64 m and a knee bend of about 81
            // degrees; the final 0.86 m is out of reach and LegIK cuts it to 0.838.
            LegKey(c, t, true, 0.84f - drop, -0.02f, 0f, 0f);
            LegKey(c, t, false, 0.84f - drop, 0.02f, 0f, 0f);
            c.HipsKey(t, 0f, -drop, -drop * 0.3f);
            c.Key(t, Spine, spine); c.Key(t, Chest, spine * 0.4f);
            ArmsKey(c, t, arm, 12f, -25f);
            c.Key(t, Head, -spine * 0.6f);
        }
        return c;
    }

    /// <summary>
    /// Loops, so the rise can last longer than one 0.8 s pass. The left knee is the higher one; the
    /// mirrored copy made in Ensure raises the right.
    /// </summary>
    static AnimationClip JumpUp()
    {
        // rising: knees drawn up, arms thrown up and out
        var c = new AnimationClip("JumpUp", 0.8f, true);
        c.Cycle(LeftThigh, Axis.X, -42f, -46f); c.Cycle(RightThigh, Axis.X, -12f, -15f);
        c.Cycle(LeftShin, Axis.X, 55f, 60f); c.Cycle(RightShin, Axis.X, 35f, 30f);
        c.Hold(LeftFoot, 15f); c.Hold(RightFoot, 20f);
        c.Key(0f, LeftUpperArm, -60f, 0f, -28f); c.Key(0f, RightUpperArm, -55f, 0f, 30f);
        c.Key(0.5f, LeftUpperArm, -66f, 0f, -32f); c.Key(0.5f, RightUpperArm, -60f, 0f, 34f);
        c.Hold(LeftForearm, -30f); c.Hold(RightForearm, -30f);
        c.Hold(Spine, 4f); c.Hold(Head, -8f);
        c.HipsKey(0f, 0f, 0.02f, 0f);
        return c;
    }

    /// <summary>
    /// A loop as well, since the length of a fall is not known in advance. The left leg is held
    /// ahead of the right, and Ensure adds a mirrored version.
    /// </summary>
    static AnimationClip Fall()
    {
        // falling: legs reach for the ground, arms out for balance
        var c = new AnimationClip("Fall", 0.9f, true);
        c.Cycle(LeftThigh, Axis.X, -22f, -18f); c.Cycle(RightThigh, Axis.X, 2f, -2f);
        c.Cycle(LeftShin, Axis.X, 28f, 22f); c.Cycle(RightShin, Axis.X, 12f, 16f);
        c.Hold(LeftFoot, 5f); c.Hold(RightFoot, 10f);
        c.Key(0f, LeftUpperArm, -25f, 0f, -58f); c.Key(0f, RightUpperArm, -20f, 0f, 62f);
        c.Key(0.5f, LeftUpperArm, -30f, 0f, -66f); c.Key(0.5f, RightUpperArm, -25f, 0f, 55f);
        c.Hold(LeftForearm, -20f); c.Hold(RightForearm, -20f);
        c.Hold(Spine, -3f); c.Hold(Head, 8f);
        return c;
    }

    static AnimationClip Land()
    {
        var c = new AnimationClip("Land", 0.45f, false);
        // The deepest bend, 0.24 m, comes at 0.3 rather than at contact, so the body gives way
        // after touching down and then straightens. The last tuple brings drop and arm pitch to 0.
        foreach (var (t, drop, spine, arm) in new[] { (0f, 0.04f, 4f, -20f), (0.3f, 0.24f, 24f, -35f), (0.65f, 0.08f, 8f, -10f), (1f, 0f, 1f, 0f) })
        {
            // The 4 degrees passed here match the constant Hips pitch keyed two lines below;
            // change both together or the soles tilt.
            LegKey(c, t, true, 0.84f - drop, 0.03f, 4f, 0f);
            LegKey(c, t, false, 0.84f - drop, -0.03f, 4f, 0f);
            c.Key(t, Hips, 4f);
            c.HipsKey(t, 0f, -drop, -drop * 0.35f);
            c.Key(t, Spine, spine); c.Key(t, Chest, spine * 0.3f);
            // The arms open with the depth of the crouch: 7 + 0.24 * 40 = 16.6 degrees at the
            // lowest point, and back to 7 at the end.
            ArmsKey(c, t, arm, 7f + drop * 40f, t < 1f ? -25f : -10f);
            c.Key(t, Head, -spine * 0.7f);
        }
        return c;
    }

    // ---------------- fighting ----------------

    static void Guard(AnimationClip c, float t)
    {
        // Symmetric guard with both elbows folded by 112 degrees. The punches start from it and
        // come back to it, so a change here alters their start and recovery together.
        ArmsKey(c, t, -38f, 16f, -112f);
        c.Key(t, LeftHand, 10f); c.Key(t, RightHand, 10f);
        c.Key(t, Chest, 4f); c.Key(t, Spine, 2f); c.Key(t, Head, 4f);
    }

    static AnimationClip Jab()
    {
        var c = new AnimationClip("Punch1", 0.45f, false);
        Guard(c, 0f);
        // The same pose again at 0.12 holds the guard still for a moment; without it the arm would
        // begin to drift forward from time 0.
        Guard(c, 0.12f);
        c.Key(0.32f, LeftUpperArm, -86f, 0f, 2f); c.Key(0.32f, LeftForearm, -4f);
        c.Key(0.32f, RightUpperArm, -40f, 0f, 18f); c.Key(0.32f, RightForearm, -115f);
        // Chest and spine turn 22 + 9 = 31 degrees to push the shoulder forward, and the head
        // turns back 22 so that the face stays on the target.
        c.Key(0.32f, Chest, 2f, 22f, 0f); c.Key(0.32f, Spine, 4f, 9f, 0f); c.Key(0.32f, Head, 2f, -22f, 0f);
        c.Key(0.32f, LeftHand, 0f); c.Key(0.32f, RightHand, 10f);
        Guard(c, 0.65f);
        c.Key(1f, LeftUpperArm, -20f, 0f, -10f); c.Key(1f, LeftForearm, -60f);
        c.Key(1f, RightUpperArm, -20f, 0f, 10f); c.Key(1f, RightForearm, -60f);
        c.Key(1f, Chest, 2f); c.Key(1f, Spine, 1f); c.Key(1f, Head, 2f);
        // Raised at the same time as the key with the arm fully extended, about 0.14 s into the
        // clip. Move the two together, or the hit registers before or after the visible contact.
        c.AddEvent(0.32f, "PunchHit", "Left");
        return c;
    }

    static AnimationClip Cross()
    {
        var c = new AnimationClip("Punch2", 0.55f, false);
        Guard(c, 0f);
        // The arm draws back and the trunk turns 15 degrees the opposite way before the strike at
        // 0.38, where it reaches -42. This wind-up is what sets it apart from the straight jab.
        c.Key(0.15f, RightUpperArm, -30f, 0f, 24f); c.Key(0.15f, RightForearm, -120f); // load
        c.Key(0.15f, Chest, 4f, 10f, 0f); c.Key(0.15f, Spine, 2f, 5f, 0f);
        c.Key(0.38f, RightUpperArm, -88f, 0f, -6f); c.Key(0.38f, RightForearm, -3f);
        c.Key(0.38f, LeftUpperArm, -42f, 0f, -20f); c.Key(0.38f, LeftForearm, -118f);
        c.Key(0.38f, Chest, 4f, -30f, 0f); c.Key(0.38f, Spine, 8f, -12f, 0f); c.Key(0.38f, Head, 0f, 30f, 0f);
        c.Key(0.38f, RightHand, 0f);
        Guard(c, 0.7f);
        c.Key(1f, LeftUpperArm, -20f, 0f, -10f); c.Key(1f, LeftForearm, -60f);
        c.Key(1f, RightUpperArm, -20f, 0f, 10f); c.Key(1f, RightForearm, -60f);
        c.Key(1f, Chest, 2f); c.Key(1f, Spine, 1f); c.Key(1f, Head, 2f);
        // Coincides with the extension keys at 0.38, about 0.21 s after the start.
        c.AddEvent(0.38f, "PunchHit", "Right");
        return c;
    }

    static AnimationClip Swing()
    {
        // two-handed swing of a held prop from high right across to the left
        var c = new AnimationClip("Swing", 0.85f, false);
        ArmsKey(c, 0f, -30f, 10f, -70f);
        // Wind-up: chest and spine are turned 56 degrees away from the blow, and the head turns
        // back 30 to keep looking forward.
        c.Key(0.3f, RightUpperArm, -70f, 0f, 75f); c.Key(0.3f, RightForearm, -95f);
        c.Key(0.3f, LeftUpperArm, -95f, 0f, 30f); c.Key(0.3f, LeftForearm, -80f);
        c.Key(0.3f, Chest, -4f, -40f, 0f); c.Key(0.3f, Spine, -2f, -16f, 0f); c.Key(0.3f, Head, 0f, 30f, 0f);
        c.Key(0.52f, RightUpperArm, -85f, 0f, -20f); c.Key(0.52f, RightForearm, -15f);
        c.Key(0.52f, LeftUpperArm, -75f, 0f, 20f); c.Key(0.52f, LeftForearm, -30f);
        c.Key(0.52f, Chest, 8f, 35f, 0f); c.Key(0.52f, Spine, 6f, 14f, 0f); c.Key(0.52f, Head, 4f, -20f, 0f);
        // Follow-through after the hit: the chest carries on from 35 to 55 degrees while the arms
        // fold, so the swing does not stop dead at the contact.
        c.Key(0.72f, RightUpperArm, -55f, 0f, -45f); c.Key(0.72f, RightForearm, -40f);
        c.Key(0.72f, LeftUpperArm, -45f, 0f, -15f); c.Key(0.72f, LeftForearm, -50f);
        c.Key(0.72f, Chest, 10f, 55f, 0f); c.Key(0.72f, Spine, 6f, 20f, 0f); c.Key(0.72f, Head, 4f, -30f, 0f);
        ArmsKey(c, 1f, -25f, 10f, -60f);
        c.Key(1f, Chest, 2f); c.Key(1f, Spine, 1f); c.Key(1f, Head, 0f);
        c.Key(0f, Chest, 2f); c.Key(0f, Spine, 1f); c.Key(0f, Head, 0f);
        // Tied to the 0.52 keys, where the chest has swung through from -40 to 35 and the right
        // elbow is nearly straight.
        c.AddEvent(0.52f, "SwingHit");
        return c;
    }

    /// <summary>
    /// One pose with a recoil amount in degrees, so aiming and shooting cannot drift apart. At
    /// recoil 14 the right upper arm rises from -86 to -100, its forearm bends from -4 to -15.2 and
    /// the hand tips to -16, while the chest gives way by only 2.8.
    /// </summary>
    static void AimPose(AnimationClip c, float t, float recoil)
    {
        c.Key(t, RightUpperArm, -86f - recoil, 0f, -8f); c.Key(t, RightForearm, -4f - recoil * 0.8f);
        c.Key(t, LeftUpperArm, -78f - recoil * 0.8f, 0f, 28f); c.Key(t, LeftForearm, -22f - recoil * 0.5f, 10f, 0f);
        c.Key(t, RightHand, -2f - recoil); c.Key(t, LeftHand, 0f, 0f, -20f);
        c.Key(t, Chest, 2f - recoil * 0.2f, 12f, 0f); c.Key(t, Spine, 2f, 6f, 0f);
        c.Key(t, Head, 6f, -14f, 4f);
    }

    static AnimationClip Aim()
    {
        var c = new AnimationClip("Aim", 2.4f, true);
        AimPose(c, 0f, 0f);
        // The same recoil parameter, at a very small value, lifts the arms by about a degree at
        // mid-cycle and lets them sink again as the loop closes.
        AimPose(c, 0.5f, 1.2f); // breathing drift
        return c;
    }

    static AnimationClip Shoot()
    {
        var c = new AnimationClip("Shoot", 0.35f, false);
        // Starts and ends at recoil 0, the first pose of Aim, so a shot can lead back into aiming
        // without a jump. The kick rises in the first 18 percent and takes the rest of the clip to
        // settle.
        AimPose(c, 0f, 0f);
        AimPose(c, 0.18f, 14f);
        AimPose(c, 1f, 0f);
        return c;
    }

    // ---------------- seated ----------------

    const float SeatDrop = 0.46f;

    static void SeatedLegs(AnimationClip c, float t, float fwdL, float fwdR, float spreadL = 6f, float spreadR = 6f, float hipsPitch = 0f)
    {
        // Leg length minus the hip drop, less 0.02 so that the ankle rests a little higher than
        // when standing: 0.84 - 0.46 - 0.02 = 0.36 m below the hip. The fwd arguments then decide
        // how far the knees open.
        float down = 0.84f - SeatDrop - 0.02f;
        LegKey(c, t, true, down, fwdL, hipsPitch, 0f, spreadL);
        LegKey(c, t, false, down, fwdR, hipsPitch, 0f, spreadR);
    }

    static AnimationClip SitIdle(int variant)
    {
        // The index picks the name and also the length: 5, 5.7, 6.4 and 7.1 s. With different
        // lengths, neighbours on a bench do not move in step.
        var c = new AnimationClip(SeatedIdles[variant], 5f + variant * 0.7f, true);
        // Lowers the hips by the same constant that SeatedLegs takes off the leg length; using
        // another value here would lift the feet off the floor or sink them into it.
        c.HipsKey(0f, 0f, -SeatDrop, 0f);
        switch (variant)
        {
            case 0: // hands resting on the thighs
                SeatedLegs(c, 0f, 0.42f, 0.45f);
                c.Hold(Spine, 8f); c.Cycle(Chest, Axis.X, 4f, 6f);
                ArmsKey(c, 0f, -30f, 8f, -50f);
                c.Cycle(Head, Axis.Y, 0f, 12f, 0f, -10f);
                break;
            case 1: // leaning back on straight arms, legs stretched
                // The last argument, -10, has to match the Hips pitch held on the next line, so
                // that the solved legs reach the same spot although the pelvis leans back.
                SeatedLegs(c, 0f, 0.62f, 0.66f, 8f, 10f, -10f);
                c.Hold(Hips, -10f);
                c.Hold(Spine, -10f); c.Cycle(Chest, Axis.X, -4f, -2f);
                ArmsKey(c, 0f, 35f, 20f, -5f);
                c.Curve(Head, Axis.X).Key(0f, 10f).Key(0.5f, 4f);
                c.Cycle(Head, Axis.Y, -15f, 15f);
                break;
            case 2: // right leg crossed over the left
                SeatedLegs(c, 0f, 0.45f, 0.45f, 4f, 0f);
                // Runs after SeatedLegs and overrides its result for the right leg; the left leg
                // keeps the solved pose and stays on the floor.
                c.Key(0f, RightThigh, -108f, -8f, -14f); c.Hold(RightShin, 100f); c.Hold(RightFoot, 15f);
                c.Hold(Spine, 6f); c.Cycle(Chest, Axis.X, 3f, 5f);
                c.Key(0f, LeftUpperArm, -25f, 0f, -5f); c.Key(0f, LeftForearm, -65f, 40f, 0f);
                c.Key(0f, RightUpperArm, -30f, 0f, 8f); c.Key(0f, RightForearm, -60f, -45f, 0f);
                // Follows the Hold on the right foot, so the raised foot rocks between 10 and 25
                // degrees instead of staying at 15.
                c.Cycle(RightFoot, Axis.X, 10f, 25f);
                c.Cycle(Head, Axis.Y, 20f, 5f);
                break;
            default: // looking down at a phone held in both hands
                SeatedLegs(c, 0f, 0.4f, 0.48f, 10f, 12f);
                c.Hold(Spine, 14f); c.Cycle(Chest, Axis.X, 8f, 10f);
                c.Key(0f, LeftUpperArm, -22f, 0f, -8f); c.Key(0f, LeftForearm, -100f, 30f, 0f);
                c.Key(0f, RightUpperArm, -22f, 0f, 8f); c.Key(0f, RightForearm, -100f, -30f, 0f);
                c.Cycle(RightHand, Axis.X, 0f, 8f, 0f, 3f);
                c.Curve(Head, Axis.X).Key(0f, 30f).Key(0.6f, 34f);
                c.Curve(Neck, Axis.X).Key(0f, 12f);
                break;
        }
        return c;
    }

    static AnimationClip StandUp()
    {
        // from the seat onto the feet: lean forward, push up, step over the feet
        var c = new AnimationClip("StandUp", 1.6f, false);
        // The root moves 0.42 m forward in the clip, so the character ends up standing in front of
        // the seat. The root values in the table below describe the same travel and have to be
        // adjusted with this curve.
        c.RootCurve(Axis.Z).Key(0f, 0f).Key(0.25f, 0.02f).Key(0.7f, 0.38f).Key(1f, 0.42f);
        // hips relative to the moving root; feet stay planted at the seat's front edge
        var keys = new (float t, float drop, float root, float spine, float arms)[] { (0f, SeatDrop, 0f, 8f, -30f), (0.25f, SeatDrop - 0.01f, 0.02f, 38f, -45f), (0.5f, 0.3f, 0.18f, 32f, -35f), (0.75f, 0.1f, 0.36f, 12f, -15f), (1f, 0f, 0.42f, 1f, 0f) };
        foreach (var k in keys)
        {
            // Cancels the root's travel: k.root plus footAhead is 0.43 at each key, so the left
            // foot keeps its place while the body moves over it. It is 0.43 m ahead when seated
            // and 0.01 m at the end.
            float footAhead = 0.43f - k.root;
            // The extra 0.02 applies to the first two keys only, where drop is above 0.4. It makes
            // the start equal the 0.36 m of SeatedLegs, so the clip joins on to the seated idles.
            float down = 0.84f - k.drop - (k.drop > 0.4f ? 0.02f : 0f);
            // Three tenths of the lean goes into the hips, and the same number is given to LegKey
            // so that the feet stay flat while the pelvis tips.
            float pitch = k.spine * 0.3f;
            LegKey(c, k.t, true, down, footAhead, pitch, 0f, 6f);
            LegKey(c, k.t, false, down, footAhead + 0.02f, pitch, 0f, 6f);
            c.HipsKey(k.t, 0f, -k.drop, 0f);
            c.Key(k.t, Hips, pitch);
            c.Key(k.t, Spine, k.spine * 0.7f); c.Key(k.t, Chest, k.spine * 0.3f);
            ArmsKey(c, k.t, k.arms, 10f, k.arms * 1.2f);
            c.Key(k.t, Head, -k.spine * 0.5f);
        }
        return c;
    }

    // ---------------- getting up ----------------

    static AnimationClip GetUpBelly()
    {
        var c = new AnimationClip("GetUpBelly", 2.2f, false);
        // Moves the root 0.3 m forward over the clip, to where the feet end up under the body.
        c.RootCurve(Axis.Z).Key(0f, 0f).Key(0.6f, 0.15f).Key(1f, 0.3f);
        // 0: face down, hands by the shoulders
        c.Key(0f, Hips, 88f); c.HipsKey(0f, 0f, -0.82f, -0.1f);
        c.Key(0f, Spine, -8f); c.Key(0f, Chest, -4f); c.Key(0f, Head, -25f, 15f, 0f);
        ArmsKey(c, 0f, -45f, 35f, -95f);
        // The lying and kneeling poses are keyed by hand, since the feet are not flat on the
        // ground and LegKey solves for a sole at a given angle. The solver takes over at 0.86.
        c.Key(0f, LeftThigh, 0f, 0f, -6f); c.Key(0f, RightThigh, 0f, 0f, 6f);
        c.Key(0f, LeftShin, 5f); c.Key(0f, RightShin, 5f); c.Key(0f, LeftFoot, 30f); c.Key(0f, RightFoot, 30f);
        // 0.25: push-up, chest off the ground
        c.Key(0.25f, Hips, 72f); c.HipsKey(0.25f, 0f, -0.66f, -0.1f);
        c.Key(0.25f, Spine, -12f); c.Key(0.25f, Chest, -8f); c.Key(0.25f, Head, -20f);
        ArmsKey(c, 0.25f, -78f, 12f, -8f);
        c.Key(0.25f, LeftThigh, -10f, 0f, -5f); c.Key(0.25f, RightThigh, -10f, 0f, 5f);
        c.Key(0.25f, LeftShin, 15f); c.Key(0.25f, RightShin, 15f); c.Key(0.25f, LeftFoot, 20f); c.Key(0.25f, RightFoot, 20f);
        // 0.45: on hands and knees
        c.Key(0.45f, Hips, 40f); c.HipsKey(0.45f, 0f, -0.45f, -0.12f);
        c.Key(0.45f, Spine, 10f); c.Key(0.45f, Chest, 8f); c.Key(0.45f, Head, -30f);
        ArmsKey(c, 0.45f, -55f, 8f, -5f);
        c.Key(0.45f, LeftThigh, -48f, 0f, -4f); c.Key(0.45f, RightThigh, -48f, 0f, 4f);
        c.Key(0.45f, LeftShin, 98f); c.Key(0.45f, RightShin, 98f); c.Key(0.45f, LeftFoot, 30f); c.Key(0.45f, RightFoot, 30f);
        // 0.68: left foot planted, kneeling on the right
        c.Key(0.68f, Hips, 16f); c.HipsKey(0.68f, 0f, -0.36f, -0.05f);
        c.Key(0.68f, Spine, 18f); c.Key(0.68f, Chest, 10f); c.Key(0.68f, Head, -20f);
        ArmsKey(c, 0.68f, -40f, 10f, -30f);
        c.Key(0.68f, LeftThigh, -100f, 0f, -6f); c.Key(0.68f, LeftShin, 92f); c.Key(0.68f, LeftFoot, -8f);
        c.Key(0.68f, RightThigh, 4f, 0f, 4f); c.Key(0.68f, RightShin, 100f); c.Key(0.68f, RightFoot, 35f);
        // 0.86: rising
        c.Key(0.86f, Hips, 8f); c.HipsKey(0.86f, 0f, -0.1f, 0f);
        c.Key(0.86f, Spine, 10f); c.Key(0.86f, Chest, 4f); c.Key(0.86f, Head, -8f);
        ArmsKey(c, 0.86f, -20f, 10f, -25f);
        // The target matches the hips: 0.84 - 0.1 = 0.74 m, with the 8 degrees keyed on Hips
        // passed along. The right foot is still 0.1 m behind after the kneel, the left 0.12 m
        // ahead.
        LegKey(c, 0.86f, true, 0.74f, 0.12f, 8f); LegKey(c, 0.86f, false, 0.74f, -0.1f, 8f);
        // 1: standing
        c.Key(1f, Hips, 0f); c.HipsKey(1f, 0f, 0f, 0f);
        c.Key(1f, Spine, 1f); c.Key(1f, Chest, 0f); c.Key(1f, Head, 0f);
        // Ends close to the relaxed standing pose, with upper arms at 2 and 7 degrees and elbows
        // at -10, and StandingLegs does the same for the legs, so the change to an idle is small.
        ArmsKey(c, 1f, 2f, 7f, -10f);
        StandingLegs(c, 1f);
        return c;
    }

    static AnimationClip GetUpBack()
    {
        var c = new AnimationClip("GetUpBack", 2.4f, false);
        // The root goes forward by 0.35 m, mostly by 0.7, because the weight has to travel from
        // the seat of the body to over the feet.
        c.RootCurve(Axis.Z).Key(0f, 0f).Key(0.7f, 0.3f).Key(1f, 0.35f);
        // 0: on the back, legs out
        c.Key(0f, Hips, -88f); c.HipsKey(0f, 0f, -0.82f, 0.05f);
        c.Key(0f, Spine, 4f); c.Key(0f, Chest, 2f); c.Key(0f, Head, 12f);
        ArmsKey(c, 0f, 10f, 25f, -15f);
        c.Key(0f, LeftThigh, 0f, 0f, -6f); c.Key(0f, RightThigh, 0f, 0f, 6f);
        c.Key(0f, LeftShin, 6f); c.Key(0f, RightShin, 6f); c.Key(0f, LeftFoot, 20f); c.Key(0f, RightFoot, 20f);
        // 0.25: sitting up on the elbows, knees raised
        c.Key(0.25f, Hips, -78f); c.HipsKey(0.25f, 0f, -0.8f, 0.05f);
        c.Key(0.25f, Spine, 40f); c.Key(0.25f, Chest, 18f); c.Key(0.25f, Head, 10f);
        ArmsKey(c, 0.25f, 40f, 22f, -40f);
        c.Key(0.25f, LeftThigh, -40f, 0f, -6f); c.Key(0.25f, RightThigh, -30f, 0f, 6f);
        c.Key(0.25f, LeftShin, 100f); c.Key(0.25f, RightShin, 80f); c.Key(0.25f, LeftFoot, -20f); c.Key(0.25f, RightFoot, -10f);
        // 0.5: sitting, hands behind, feet pulled in
        c.Key(0.5f, Hips, -45f); c.HipsKey(0.5f, 0f, -0.72f, 0f);
        // The trunk folds while the pelvis still leans back: hips -45, spine 35 and chest 15 add
        // up to 5 degrees, so the upper body is already nearly upright.
        c.Key(0.5f, Spine, 35f); c.Key(0.5f, Chest, 15f); c.Key(0.5f, Head, 0f);
        ArmsKey(c, 0.5f, 30f, 20f, -10f);
        c.Key(0.5f, LeftThigh, -80f, 0f, -8f); c.Key(0.5f, RightThigh, -75f, 0f, 8f);
        c.Key(0.5f, LeftShin, 135f); c.Key(0.5f, RightShin, 130f); c.Key(0.5f, LeftFoot, -10f); c.Key(0.5f, RightFoot, -10f);
        // 0.72: weight forward into a squat, arms reaching ahead
        c.Key(0.72f, Hips, 10f); c.HipsKey(0.72f, 0f, -0.48f, -0.1f);
        c.Key(0.72f, Spine, 30f); c.Key(0.72f, Chest, 10f); c.Key(0.72f, Head, -25f);
        ArmsKey(c, 0.72f, -55f, 12f, -20f);
        // From the squat on the feet carry the weight, so LegKey solves the legs: the hips are
        // 0.48 m down, which leaves 0.36 m, and the 10 degrees of hips pitch are passed in as
        // keyed above.
        LegKey(c, 0.72f, true, 0.84f - 0.48f, 0.12f, 10f, 0f, 10f); LegKey(c, 0.72f, false, 0.84f - 0.48f, 0.1f, 10f, 0f, 10f);
        // 0.9: rising
        c.Key(0.9f, Hips, 6f); c.HipsKey(0.9f, 0f, -0.14f, 0f);
        c.Key(0.9f, Spine, 10f); c.Key(0.9f, Chest, 3f); c.Key(0.9f, Head, -8f);
        ArmsKey(c, 0.9f, -20f, 10f, -25f);
        // 0.84 - 0.14 = 0.7 m, again in step with the hip height and the 6 degrees of pitch at
        // this key. The feet draw in from about 0.1 m ahead to a few centimetres.
        LegKey(c, 0.9f, true, 0.7f, 0.04f, 6f); LegKey(c, 0.9f, false, 0.7f, 0.02f, 6f);
        // 1: standing
        c.Key(1f, Hips, 0f); c.HipsKey(1f, 0f, 0f, 0f);
        c.Key(1f, Spine, 1f); c.Key(1f, Chest, 0f); c.Key(1f, Head, 0f);
        ArmsKey(c, 1f, 2f, 7f, -10f);
        StandingLegs(c, 1f);
        return c;
    }

    // ---------------- zombie ----------------

    static void ZombieTorso(AnimationClip c)
    {
        // Hunched trunk shared by the zombie walk and idle. It writes several axes of chest and
        // head, so callers add their own curves for those bones after calling it.
        c.Curve(Spine, Axis.X).Key(0f, 14f).Key(0.5f, 16f);
        c.Hold(Chest, 8f, 0f, 4f);
        c.Curve(Chest, Axis.X).Key(0f, 8f).Key(0.5f, 10f);
        c.Hold(Neck, 10f, 0f, 8f);
        c.Key(0f, Head, 18f, 12f, 16f); c.Key(0.5f, Head, 24f, 6f, 20f);
    }

    static AnimationClip ZombieWalk()
    {
        // a slow, dragging walk with the arms held out; the right leg limps
        var c = new AnimationClip("ZombieWalk", 1.5f, true) { RootVelocity = new Vector3(0, 0, ZombieWalkSpeed) };
        // The limp comes from two different sample sets rather than one shared by both legs as in
        // Walk: the left knee bends up to 48 degrees, the right only 18, and the right thigh
        // swings through a shorter arc.
        c.CycleShifted(LeftThigh, Axis.X, 0f, -18f, -12f, -2f, 6f, 10f, 4f, -10f, -20f);
        c.CycleShifted(RightThigh, Axis.X, 0.5f, -10f, -8f, 0f, 5f, 8f, 4f, -4f, -10f);
        c.CycleShifted(LeftShin, Axis.X, 0f, 8f, 18f, 10f, 8f, 20f, 40f, 48f, 18f);
        c.CycleShifted(RightShin, Axis.X, 0.5f, 6f, 8f, 6f, 6f, 10f, 16f, 18f, 10f);
        c.CycleShifted(LeftFoot, Axis.X, 0f, 8f, -4f, -8f, -12f, -20f, -20f, -25f, 2f);
        c.CycleShifted(RightFoot, Axis.X, 0.5f, 4f, 0f, -5f, -12f, -14f, -5f, -4f, 2f);
        c.Curve(RightFoot, Axis.Y).Key(0f, 14f); c.Curve(LeftThigh, Axis.Z).Key(0f, -4f); c.Curve(RightThigh, Axis.Z).Key(0f, 6f);
        c.Key(0f, LeftUpperArm, -78f, 0f, -8f); c.Key(0.5f, LeftUpperArm, -70f, 0f, -12f);
        c.Key(0f, RightUpperArm, -62f, 0f, 14f); c.Key(0.5f, RightUpperArm, -72f, 0f, 10f);
        c.Cycle(LeftForearm, Axis.X, -12f, -20f); c.Cycle(RightForearm, Axis.X, -25f, -15f);
        c.Hold(LeftHand, 25f); c.Hold(RightHand, 30f);
        c.Cycle(LeftHand, Axis.X, 25f, 35f);
        c.Cycle(RightHand, Axis.X, 35f, 25f);
        ZombieTorso(c);
        c.Cycle(Hips, Axis.Z, -4f, 3f, 5f, 3f);
        c.Cycle(Hips, Axis.Y, 6f, 0f, -4f, 0f);
        c.HipsCurve(Axis.Y).Key(0f, -0.05f).Key(0.25f, -0.02f).Key(0.5f, -0.07f).Key(0.75f, -0.035f);
        c.HipsCurve(Axis.X).Key(0f, 0f).Key(0.25f, -0.03f).Key(0.5f, 0f).Key(0.75f, 0.035f);
        // Stays below ZombieTorso, whose Hold on the chest includes a yaw of 0; written earlier,
        // this sway would not be the last word.
        c.Cycle(Chest, Axis.Y, -6f, 0f, 6f, 0f);
        Footsteps(c, "Walk");
        return c;
    }

    static AnimationClip ZombieIdle()
    {
        var c = new AnimationClip("ZombieIdle", 3.2f, true);
        ZombieTorso(c);
        c.Cycle(Spine, Axis.Z, -4f, 4f);
        c.Cycle(Head, Axis.Y, 14f, -10f);
        c.Key(0f, LeftUpperArm, -40f, 0f, -10f); c.Key(0.5f, LeftUpperArm, -48f, 0f, -6f);
        c.Key(0f, RightUpperArm, -30f, 0f, 12f); c.Key(0.5f, RightUpperArm, -25f, 0f, 8f);
        c.Cycle(LeftForearm, Axis.X, -20f, -30f); c.Cycle(RightForearm, Axis.X, -35f, -25f);
        c.Hold(LeftHand, 30f); c.Hold(RightHand, 30f);
        c.Cycle(Hips, Axis.Z, -3f, 3f);
        c.HipsCurve(Axis.Y).Key(0f, -0.05f).Key(0.5f, -0.065f);
        c.HipsCurve(Axis.X).Key(0f, -0.015f).Key(0.5f, 0.015f);
        // 0.79 m fits the hips' offset of -0.05 at time 0, so the bent legs reach standing ground
        // level. The stance is staggered: left foot 0.04 m ahead, right 0.03 m behind.
        LegKey(c, 0f, true, 0.79f, 0.04f, 0f, 0f, 6f); LegKey(c, 0f, false, 0.79f, -0.03f, 0f, 0f, 8f);
        return c;
    }

    static AnimationClip ZombieTurn()
    {
        // Starts from a freshly built idle, so the torso and arms match ZombieIdle, while the leg
        // pitch cycles below replace the still stance with alternating steps.
        var c = ZombieIdle().Clone("ZombieTurnRight");
        // At 70 degrees per second a full 3.2 s loop turns the root by 224 degrees.
        c.RootYawSpeed = 70f;
        c.Cycle(RightThigh, Axis.X, -2f, -12f, -2f, -2f);
        c.Cycle(LeftThigh, Axis.X, -2f, -2f, -2f, -12f);
        c.Cycle(RightShin, Axis.X, 8f, 22f, 8f, 8f);
        c.Cycle(LeftShin, Axis.X, 8f, 8f, 8f, 22f);
        c.AddEvent(0.3f, "Footstep", "Walk").AddEvent(0.8f, "Footstep", "Walk");
        return c;
    }

    static AnimationClip ZombieAttack()
    {
        // arms raised high, then clubbed down at the victim; the blow lands at 0.45
        var c = new AnimationClip("ZombieAttack", 1.0f, true);
        c.Key(0f, LeftUpperArm, -120f, 0f, -12f); c.Key(0f, RightUpperArm, -135f, 0f, 14f);
        c.Key(0f, LeftForearm, -30f); c.Key(0f, RightForearm, -40f);
        c.Key(0f, Spine, -2f); c.Key(0f, Chest, -6f); c.Key(0f, Head, 5f, 0f, 10f);
        c.Key(0.3f, LeftUpperArm, -165f, 0f, -15f); c.Key(0.3f, RightUpperArm, -170f, 0f, 18f);
        c.Key(0.3f, LeftForearm, -45f); c.Key(0.3f, RightForearm, -50f);
        c.Key(0.3f, Spine, -8f); c.Key(0.3f, Chest, -10f); c.Key(0.3f, Head, -5f, 0f, 8f);
        // From 0.3 to 0.45 the left arm drops 105 degrees and the right 115 while the spine folds
        // from -8 to 22. This short gap makes the blow look fast; widening it slows the strike.
        c.Key(0.45f, LeftUpperArm, -60f, 0f, 8f); c.Key(0.45f, RightUpperArm, -55f, 0f, -6f);
        c.Key(0.45f, LeftForearm, -10f); c.Key(0.45f, RightForearm, -8f);
        c.Key(0.45f, Spine, 22f); c.Key(0.45f, Chest, 14f); c.Key(0.45f, Head, 20f, 0f, 12f);
        c.Key(0.7f, LeftUpperArm, -75f, 0f, -4f); c.Key(0.7f, RightUpperArm, -70f, 0f, 6f);
        c.Key(0.7f, LeftForearm, -20f); c.Key(0.7f, RightForearm, -15f);
        c.Key(0.7f, Spine, 16f); c.Key(0.7f, Chest, 8f); c.Key(0.7f, Head, 18f, 0f, 14f);
        // Must stay at the time of the lowest arm keys, 0.45, so that the hit is raised when the
        // arms come down, not while they are lifted.
        c.AddEvent(0.45f, "AttackHit");
        return c;
    }
}

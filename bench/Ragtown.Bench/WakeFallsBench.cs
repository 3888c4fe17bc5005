/*
 * Steps the on-foot city frame by frame and relates each loss of balance to the moment that
 * character's puppet last became active. Two sources feed one Watch per character: handlers on its
 * balance behaviour, which note hits, falls and get-ups as they are raised, and a poll after every
 * frame, which spots wakes. Both read the same running clock, which advances only after a frame
 * has been stepped. Once the frames are done, the totals, medians and a last look at the puppets
 * still down go to the console.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Bench;

/// <summary>
/// The full city on foot with LOD on for a stretch of game time, counting the characters' falls and how soon each
/// came after its puppet woke: a fall within a second of a wake with nothing but other characters near is a
/// character that woke into trouble, not one that was hit. Prints the falls, the share soon after a wake, what was
/// nearest at the wake (another character's distance), and the running puppets and the fallen ones among them, at the
/// end and on average over the run. Run: dotnet run -c Release --project bench/Ragtown.Bench -- traffic-frame --falls
/// [seconds] [--population F] (FALLS_DETAIL=1 prints each such fall: what pushed the body, how far it was from its
/// pose, what was near; and each character lying at the end, with its pelvis speed over its last second). Keep the
/// run short at large populations: the zombies kill the standing player within a minute at 4×, and the scene loads
/// again (the run says so).
/// </summary>
public static class WakeFallsBench
{
    const float Dt = 1f / 60f;
    const float SoonAfterWake = 1f;

    /// <summary>
    /// Infinities and NaN stand for "has not happened". With WokeAt at negative infinity the time
    /// since the wake is infinite, so a character already active when first seen never counts as
    /// fallen soon after one. NaN in FellAt or GetUpAt means no fall or no rise is in progress.
    /// </summary>
    sealed class Watch
    {
        public CharacterBase Character;
        public bool WasActive;
        public float WokeAt = float.NegativeInfinity;
        public float NearestAtWake = float.PositiveInfinity;
        public float SinkAtWake, FellAt = float.NaN;
        /// <summary>
        /// A ring of one second of speeds at 60 frames a second; SpeedAt only grows and is wrapped
        /// when used.
        /// </summary>
        public readonly float[] Speeds = new float[60];
        public int SpeedAt;
        public float HitAt = float.NegativeInfinity, HitImpulse;
        public string HitBy = "", StaticBy = "";
        public float StaticAt = float.NegativeInfinity, StaticImpulse, SumAt, Sum;
        public float GetUpAt = float.NaN;
    }

    public static void Run(float seconds, float population)
    {
        bool detail = Environment.GetEnvironmentVariable("FALLS_DETAIL") == "1";
        using var host = BenchScene.GameOnFoot(Dt, population);
        // Five seconds pass before any handler is attached, so falls while the scene settles are
        // left out of the counts.
        host.RunFor(5f, Dt);
        var manager = CharactersManager.Instance;
        var watches = new Dictionary<CharacterBase, Watch>();
        int falls = 0, soon = 0, wakes = 0, killed = 0;
        long activeFrames = 0, downFrames = 0, deadFrames = 0;
        var soonNearest = new List<float>();
        var lies = new List<float>();
        var rises = new List<float>();
        int fallsInGetUp = 0;
        float time = 0f;
        // Called for each character on every frame, so the dictionary check is what keeps the
        // handlers from being attached twice. Characters that join the list later are picked up
        // the same way.
        void Subscribe(CharacterBase c)
        {
            if (watches.ContainsKey(c)) return;
            var w = new Watch { Character = c, WasActive = c.IsPuppetActive };
            watches[c] = w;
            // The watch is stored before this test, so a character without a balance behaviour
            // still counts its wakes but never a fall.
            if (c.balanceBehaviour is null) return;
            c.balanceBehaviour.OnPostMuscleCollision += mc =>
            {
                float imp = mc.Impulse.Length();
                // Contacts without another rigid body are kept apart, and only above an impulse of
                // 20; the latest one wins, not the strongest.
                if (mc.OtherRigidBody is null) { if (imp > 20f) { w.StaticAt = time; w.StaticImpulse = imp; w.StaticBy = mc.OtherCollider?.SceneObject.Name; } return; }
                // The clock stands still within a frame, so exact equality identifies the frame,
                // and Sum adds up only that frame's impulses from other bodies.
                if (w.SumAt != time) { w.SumAt = time; w.Sum = 0f; }
                w.Sum += imp;
                // Keeps the strongest hit until it is 0.1 s old: after a hit of 30, one of 20
                // coming 0.05 s later is ignored, but one coming 0.12 s later replaces it.
                if (time - w.HitAt > 0.1f || imp > w.HitImpulse)
                {
                    w.HitAt = time; w.HitImpulse = imp;
                    var o = mc.OtherRigidBody.SceneObject;
                    w.HitBy = $"{LayerTable.LayerToName(o.Layer)}:{o.Transform.Root.SceneObject.Name}/{o.Name} rel {mc.RelativeVelocity.Length():0.0}";
                }
            };
            c.balanceBehaviour.OnGetUp += _ => { if (!float.IsNaN(w.FellAt)) lies.Add(time - w.FellAt); w.GetUpAt = time; };
            c.balanceBehaviour.OnRegainBalance += () => { if (!float.IsNaN(w.GetUpAt)) rises.Add(time - w.GetUpAt); w.GetUpAt = float.NaN; w.FellAt = float.NaN; };
            c.balanceBehaviour.OnLoseBalance += () =>
            {
                falls++;
                // A get-up time still set means balance was not regained since, so this fall
                // interrupts a rise. The test has to come before the reset below.
                if (!float.IsNaN(w.GetUpAt)) fallsInGetUp++;
                w.GetUpAt = float.NaN;
                w.FellAt = time;
                // The dead are part of the fall total but leave here, so they never enter the
                // soon-after-wake figures.
                if (!c.Puppet.IsAlive) { killed++; return; }
                if (time - w.WokeAt <= SoonAfterWake)
                {
                    soon++; soonNearest.Add(w.NearestAtWake);
                    var pp = c.Puppet;
                    float maxOff = 0f; string which = "";
                    // Finds the muscle closest to its knock-out limit. An offset of 0.3 with a
                    // distance of 0.5 and a group multiplier of 2 gives 0.3; 1 is the limit
                    // itself.
                    foreach (var m in pp.Muscles) { float r = m.PositionOffset / (c.balanceBehaviour.knockOutDistance * c.balanceBehaviour.groups[(int)m.Group].knockOutDistanceMlp); if (r > maxOff) { maxOff = r; which = m.Name; } }
                    if (detail) Console.WriteLine($"  fall {time - w.WokeAt:0.000}s after wake: rootDv {pp.TargetRootVelocityChange:0.0} offset/limit {maxOff:0.00} ({which}) nearest {w.NearestAtWake:0.00} {c.GetType().Name} hit {(time - w.HitAt < 0.1f ? $"{w.HitImpulse:0} by {w.HitBy}" : "-")} sum {(w.SumAt == time ? w.Sum : 0f):0} static {(time - w.StaticAt < 0.1f ? $"{w.StaticImpulse:0} {w.StaticBy}" : "-")} alive {pp.IsAlive} sink {w.SinkAtWake:0.00} mover {(c.mover && c.mover.rb ? c.mover.rb.Velocity.ToString("0.0") : "-")}");
                }
            };
        }
        int frames = (int)(seconds / Dt);
        for (int f = 0; f < frames; f++)
        {
            Engine.Frame(Dt);
            time += Dt;
            var list = manager.Characters;
            // The three counters nest: dead within down, down within active. Divided by the frame
            // count they become the averages in the summary.
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsPuppetActive) { activeFrames++; if (!list[i].HasBalance) { downFrames++; if (!list[i].Puppet.IsAlive) deadFrames++; } }
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                Subscribe(c);
                var w = watches[c];
                bool active = c.IsPuppetActive;
                // A wake is the change from inactive to active between two polls, so one character
                // can add several.
                if (active && !w.WasActive)
                {
                    wakes++;
                    w.WokeAt = time;
                    w.NearestAtWake = NearestOther(list, c);
                    var tp = c.Transform.Position;
                    // The ray covers 2 m above to 2 m below the character's origin. Ground at 0.10
                    // with the origin at 0 gives a sink of 0.10, positive when the origin is below
                    // the surface; NaN means nothing was hit.
                    w.SinkAtWake = Ragtown.Platform.Physics.Physics.Raycast(tp + Vector3.UnitY * 2f, -Vector3.UnitY, out var gh, 4f, 1 << Ragtown.Game.Common.GameLayers.Ground | 1 << Ragtown.Game.Common.GameLayers.Building, Ragtown.Platform.Physics.QueryTriggerInteraction.Ignore) ? gh.Point.Y - tp.Y : float.NaN;
                }
                w.WasActive = active;
                if (detail && active && !c.HasBalance && c.Puppet is { } pup) w.Speeds[w.SpeedAt++ % w.Speeds.Length] = pup.Muscles[0].RigidBody.Velocity.Length();
            }
        }
        // A different instance shows that the scene was replaced; the figures below still come
        // from the manager fetched at the start.
        if (!ReferenceEquals(CharactersManager.Instance, manager)) Console.WriteLine("  (the scene was loaded again on the way: the player died)");
        int running = 0, runningFallen = 0;
        foreach (var c in manager.Characters)
        {
            if (!c.IsPuppetActive) continue;
            running++;
            if (c.HasBalance) continue;
            runningFallen++;
            if (detail)
            {
                var w = watches.TryGetValue(c, out var cw) ? cw : null;
                var pelvis = c.Puppet.Muscles[0].RigidBody;
                // Every sixth slot gives ten of the sixty speeds, in slot order.
                Console.WriteLine($"  down: {c.GetType().Name} {c.balanceBehaviour.CurrentState} for {(w is null ? float.NaN : time - w.FellAt):0.0} s, pelvis {pelvis.Velocity.Length():0.00} m/s at height {pelvis.Position.Y - c.Transform.Position.Y:0.00}, last second {(w is null ? "" : string.Join(" ", w.Speeds.Where((_, i) => i % 6 == 0).Select(v => v.ToString("0.0"))))}, muscle weight {c.Puppet.MuscleWeight:0.00}, attacked {c.IsBeingAttackedByZombie}, health {(c.CharacterHealth ? c.CharacterHealth.CurrentHealth : float.NaN):0}");
            }
        }
        if (detail)
        {
            var all = manager.Characters;
            int destroyed = all.Count(c => c.IsDestroyed), distinct = all.Distinct().Count();
            Console.WriteLine($"  manager list: {all.Count} entries, {distinct} distinct, {destroyed} destroyed; first destroyed: {all.FirstOrDefault(c => c.IsDestroyed)?.SceneObject?.Name}");
        }
        soonNearest.Sort();
        string nearest = soonNearest.Count == 0 ? "-" : string.Join(" ", soonNearest.Select(d => d.ToString("0.00")));
        Console.WriteLine($"population {population:0.##}x, {seconds:0} s: {wakes} wakes, {falls} falls ({killed} killed), {soon} alive within {SoonAfterWake:0} s of a wake; at the end {running} running puppets, {runningFallen} without balance; on average {activeFrames / (double)frames:0.0} running, {downFrames / (double)frames:0.0} of them down ({deadFrames / (double)frames:0.0} dead)");
        Console.WriteLine($"  nearest other character at those wakes (m): {nearest}");
        Console.WriteLine($"  lying before a get-up (s): {lies.Count} get-ups, median {Quantile(lies, 0.5f):0.0}, 90% {Quantile(lies, 0.9f):0.0}, longest {Quantile(lies, 1f):0.0}; getting up to standing: median {Quantile(rises, 0.5f):0.0}, longest {Quantile(rises, 1f):0.0}; {fallsInGetUp} falls while getting up");
    }

    /// <summary>
    /// Nearest-rank quantile; it sorts the caller's list in place and gives NaN for an empty one.
    /// With four values, 0.5 picks index 2 and 0.9 picks index 3.
    /// </summary>
    static float Quantile(List<float> values, float q)
    {
        if (values.Count == 0) return float.NaN;
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(q * (values.Count - 1) + 0.5f))];
    }

    /// <summary>
    /// Distance in the ground plane only, so height is ignored, and characters with inactive
    /// puppets count too. Infinity when the character is alone in the list.
    /// </summary>
    static float NearestOther(IReadOnlyList<CharacterBase> list, CharacterBase c)
    {
        var p = c.Transform.Position;
        float best = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (ReferenceEquals(o, c)) continue;
            var q = o.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
            if (d < best) best = d;
        }
        return best;
    }
}

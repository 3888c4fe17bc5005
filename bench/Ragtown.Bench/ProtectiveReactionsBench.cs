using System.Diagnostics;
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Bench;

/// <summary>
/// What the protective reactions cost: one engine frame of one physics step (1/50 s) with 60 characters on a
/// city-sized ground, with the reactions on and off in turns in the same scene (the switch off leaves each
/// character's reactions disabled, which is what switching a block's characters does here). Six scenes:
/// walking (active puppets walking in circles), falling (each block lifts every body 25 m and takes the balance,
/// so every frame measured is one of a fall), stumbling (each block pushes every standing character into a
/// stumble; off, they stand), carried (the same, with a third block: the reactions off and every character carried
/// by its carrier body along the course its stumble takes, feet sliding — what moving the bodies costs the physics
/// whoever moves them, against which the stumble's own cost shows), bracing (each block warns every standing
/// character of a car for a second) and simple (the puppets off). Per scene: a few seconds of warm-up, then rounds
/// of one block each way (the order turning every round); prints the median frame each way and their ratio, and
/// the median of the rounds' own ratios. The machine is shared and noisy: quote the load it prints. Run:
/// dotnet run -c Release --project bench/Ragtown.Bench -- --protective-reactions [rounds] [walking|falling|stumbling|carried|bracing|simple]
/// </summary>
public static class ProtectiveReactionsBench
{
    const float Dt = 1f / 50f;
    const int Characters = 60;

    enum Case { Walking, Falling, Stumbling, Carried, Bracing, Simple }

    public static void Run(int rounds = 40, string only = null, int framesPerBlock = 24)
    {
        Console.WriteLine($"protective reactions, on against off, interleaved: {rounds} rounds x {framesPerBlock} frames each way, {Characters} characters; medians in microseconds");
        Console.WriteLine($"load before: {Load()}");
        Console.WriteLine("case        off      on   on/off  median of round ratios");
        foreach (Case c in Enum.GetValues<Case>())
            if (only is null || string.Equals(only, c.ToString(), StringComparison.OrdinalIgnoreCase)) Measure(c, rounds, framesPerBlock);
        Console.WriteLine($"load after: {Load()}");
    }

    static void Measure(Case what, int rounds, int framesPerBlock)
    {
        using var host = BenchSetup.NewHost();
        GlobalHub.Init();
        UserPreferences.Initialize();
        Time.FixedDeltaTime = Dt;
        var people = new List<CharacterBase>();
        host.LoadScene(scene =>
        {
            BenchScene.GroundAndBuildings(10);
            var looks = CharacterAppearance.Pedestrians();
            for (int i = 0; i < Characters; i++)
            {
                var at = new Vector3((i % 10) * 5f - 25f, 0f, (i / 10) * 5f - 25f);
                CharacterBase c = what == Case.Walking
                    ? CharacterFactory.Create<BenchWalker>(scene, looks[i % looks.Length], at, CharacterTypes.Pedestrian, (i * 37) % 360)
                    : CharacterFactory.Create<BenchStander>(scene, looks[i % looks.Length], at, CharacterTypes.Pedestrian, (i * 37) % 360);
                people.Add(c);
            }
        });
        host.Step(1, Dt);
        if (what == Case.Simple) foreach (var c in people) c.SetPuppetActive(false);
        var reactions = people.Select(c => c.Puppet.SceneObject.GetComponentInChildren<ProtectiveReactions>(true)).ToArray();
        var carriers = what == Case.Carried ? people.Select(c => c.SceneObject.AddComponent<BenchCarrier>()).ToArray() : null;
        // the standing pose of every body, for lifting the fallers back up
        var standing = people.Select(c => c.Puppet.Muscles.Select(m => (m.RigidBody.Position, m.RigidBody.Rotation)).ToArray()).ToArray();

        // the blocks of a round: reactions off, on, and (carried) off with every character carried along the
        // course its stumble would take
        var kinds = what == Case.Carried ? new[] { Block.Off, Block.OffCarried, Block.On } : new[] { Block.Off, Block.On };
        void Prepare(int round, Block kind)
        {
            bool on = kind == Block.On;
            foreach (var r in reactions) r.Enabled = on;
            for (int i = 0; i < people.Count; i++)
            {
                var c = people[i];
                var r = reactions[i];
                float angle = (i * 53 + round * 71) % 360 * MathUtil.Deg2Rad;
                var push = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                switch (what)
                {
                    case Case.Falling:
                        c.balanceBehaviour.SetState(PuppetBalance.State.Unpinned);
                        var ms = c.Puppet.Muscles;
                        for (int k = 0; k < ms.Length; k++)
                        {
                            var t = ms[k].RigidBody.Transform;
                            t.SetPositionAndRotation(standing[i][k].Position + new Vector3(0f, 25f, 0f), standing[i][k].Rotation);
                            ms[k].RigidBody.Velocity = push * 1.5f;
                            ms[k].RigidBody.AngularVelocity = Vector3.Zero;
                        }
                        break;
                    case Case.Stumbling:
                    case Case.Carried:
                        carriers?[i].Stop(); // a block ends what the one before it started
                        if (on) r.Stumble(push * StumblePush);
                        else if (kind == Block.OffCarried) carriers[i].Carry(c.Puppet.targetRoot, push, StumbleLength(r, StumblePush), StumbleTime(r, StumblePush));
                        break;
                    case Case.Bracing: r.Brace(push, 1f); break;
                }
            }
        }

        var warm = Stopwatch.StartNew();
        for (int w = 0; warm.Elapsed.TotalSeconds < 4; w++)
        {
            Prepare(w, kinds[w % kinds.Length]);
            for (int f = 0; f < framesPerBlock; f++) Engine.Frame(Dt);
        }
        var times = kinds.Select(_ => new List<double>()).ToArray();
        // per round, each block's median over the first block's (off), and on over carried
        var ratios = kinds.Select(_ => new List<double>()).ToArray();
        var onOverCarried = new List<double>();
        var medians = new double[kinds.Length];
        var block = new List<double>(framesPerBlock);
        for (int r = 0; r < rounds; r++)
        {
            for (int j = 0; j < kinds.Length; j++)
            {
                int k = (j + r) % kinds.Length;
                Prepare(r, kinds[k]);
                Engine.Frame(Dt); // the first frame after a switch is not counted
                block.Clear();
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Engine.Frame(Dt);
                    double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
                    block.Add(us);
                    times[k].Add(us);
                }
                medians[k] = Median(block);
            }
            for (int k = 1; k < kinds.Length; k++) ratios[k].Add(medians[k] / medians[0]);
            if (what == Case.Carried) onOverCarried.Add(medians[2] / medians[1]);
        }
        var all = times.Select(Median).ToArray();
        if (what != Case.Carried)
        {
            Console.WriteLine($"{what,-9} {all[0],6:F0} {all[1],7:F0} {all[1] / all[0],8:F3} {Median(ratios[1]),10:F3}");
            return;
        }
        Console.WriteLine($"{what,-9} {all[0],6:F0} {all[2],7:F0} {all[2] / all[0],8:F3} {Median(ratios[2]),10:F3}");
        Console.WriteLine($"  carried without the reactions {all[1],6:F0}: carried/off {all[1] / all[0],6:F3} (rounds {Median(ratios[1]):F3}), on/carried {all[2] / all[1],6:F3} (rounds {Median(onOverCarried):F3})");
    }

    enum Block { Off, OffCarried, On }

    /// <summary>The push (m/s) of every stumble measured.</summary>
    const float StumblePush = 1.2f;

    /// <summary>How far (m) and how long (s) a stumble after a push of <paramref name="speed"/> m/s goes, by the reactions' own settings.</summary>
    static float StumbleLength(ProtectiveReactions r, float speed) => Math.Clamp(speed * r.stepPerPushSpeed, r.minStep, r.maxStep);
    static float StumbleTime(ProtectiveReactions r, float speed) => (StumbleLength(r, speed) > r.twoStridesFrom ? 2 : 1) * 2 * r.stepTime;

    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "unknown"; }
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5;
    }
}

/// <summary>Stands where it is.</summary>
public sealed class BenchStander : CharacterBase
{
}

/// <summary>
/// Carries a character along a stumble's course by its carrier body, the way the reactions do, with nothing else of
/// a stumble: what the motion alone costs.
/// </summary>
public sealed class BenchCarrier : Component
{
    Transform root;
    RigidBody body;
    Vector3 start, dir;
    float distance, duration, time, left;

    public void Carry(Transform characterRoot, Vector3 direction, float length, float seconds)
    {
        root = characterRoot;
        body = root.SceneObject.GetComponent<RigidBody>();
        start = root.Position; dir = direction; distance = length; duration = seconds;
        time = 0f; left = seconds;
    }

    public void Stop() => left = 0f;

    protected internal override void FixedUpdate()
    {
        if (left <= 0f || body is null || !body.IsInWorld || body.IsKinematic) return;
        float dt = Time.DeltaTime;
        time += dt; left -= dt;
        if (left <= 0f) return;
        float x = Math.Clamp((time + dt) / duration, 0f, 1f);
        var planned = start + dir * (distance * (1f - (1f - x) * (1f - x)));
        var gap = planned - root.Position;
        var extra = new Vector3(gap.X, 0f, gap.Z) / dt;
        float len = extra.Length();
        if (len > 3f) extra *= 3f / len;
        body.AddForce(extra / dt, ForceMode.Acceleration);
    }
}

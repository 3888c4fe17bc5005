using System.Diagnostics;
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Bench;

/// <summary>
/// What the protective reactions cost: one engine frame of one physics step (1/50 s) with 60 characters on a
/// city-sized ground, with the reactions on and off in turns in the same scene (the switch off leaves each
/// character's reactions disabled, which is what switching a block's characters does here). Five scenes:
/// walking (active puppets walking in circles), falling (each block lifts every body 25 m and takes the balance,
/// so every frame measured is one of a fall), stumbling (each block pushes every standing character into a
/// stumble), bracing (each block warns every standing character of a car for a second) and simple (the puppets
/// off). Per scene: a few seconds of warm-up, then rounds of one block each way (the order turning every round);
/// prints the median frame each way and their ratio, and the median of the rounds' own ratios. The machine is
/// shared and noisy: quote the load it prints. Run:
/// dotnet run -c Release --project bench/Ragtown.Bench -- --protective-reactions [rounds] [walking|falling|stumbling|bracing|simple]
/// </summary>
public static class ProtectiveReactionsBench
{
    const float Dt = 1f / 50f;
    const int Characters = 60;

    enum Case { Walking, Falling, Stumbling, Bracing, Simple }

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
        // the standing pose of every body, for lifting the fallers back up
        var standing = people.Select(c => c.Puppet.Muscles.Select(m => (m.RigidBody.Position, m.RigidBody.Rotation)).ToArray()).ToArray();

        void Set(bool on) { foreach (var r in reactions) r.Enabled = on; }
        void Prepare(int round)
        {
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
                    case Case.Stumbling: r.Stumble(push * 1.2f); break;
                    case Case.Bracing: r.Brace(push, 1f); break;
                }
            }
        }

        var warm = Stopwatch.StartNew();
        int w = 0;
        while (warm.Elapsed.TotalSeconds < 4)
        {
            Set(w % 2 == 0);
            Prepare(w++);
            for (int f = 0; f < framesPerBlock; f++) Engine.Frame(Dt);
        }
        var times = new[] { new List<double>(), new List<double>() };
        var ratios = new List<double>();
        var block = new double[framesPerBlock];
        for (int r = 0; r < rounds; r++)
        {
            double offMedian = 0, onMedian = 0;
            for (int k = 0; k < 2; k++)
            {
                bool on = (k + r) % 2 == 1;
                Set(on);
                Prepare(r);
                Engine.Frame(Dt); // the first frame after a switch is not counted
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Engine.Frame(Dt);
                    block[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
                    times[on ? 1 : 0].Add(block[f]);
                }
                double m = Median(block.ToList());
                if (on) onMedian = m; else offMedian = m;
            }
            ratios.Add(onMedian / offMedian);
        }
        double off = Median(times[0]), onAll = Median(times[1]);
        Console.WriteLine($"{what,-9} {off,6:F0} {onAll,7:F0} {onAll / off,8:F3} {Median(ratios),10:F3}");
    }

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

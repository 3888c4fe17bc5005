using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>
/// The player in the real game scene: sprinting into trees and stepping off low ledges never hurts it; a crate
/// thrown at it and a fall from a rooftop's height do (the long scripted walk is in <see cref="PlayerCityWalkSoakTests"/>).
/// </summary>
public class PlayerCollisionDamageTests
{
    /// <summary>The game scene, started and on foot; damage of every kind is recorded.</summary>
    internal sealed class Session
    {
        readonly HeadlessHost host;
        public Scene Scene;
        public PlayerController Player;
        public readonly List<(float time, float damage, DamageSource source, Vector3 at)> Damage = new();
        public int Deaths, Restarts;
        /// <summary>Ground covered by the player's body (m), across restarts.</summary>
        public float Distance;

        public Session(HeadlessHost host) { this.host = host; Start(); }

        void Start()
        {
            var gc = GameController.Instance;
            FlowTestKit.StartPlaying(host, gc);
            Scene = SceneManager.ActiveScene;
            Player = gc.playerController;
            var health = Player.characterHealth;
            health.CharacterTookDamage += (d, s) => Damage.Add((Time.GameTime, d, s, Player.Transform.Position));
            health.CharacterDied += _ => Deaths++;
        }

        /// <summary>Runs frames at 60 per second; a reloaded scene (death or a fall into the sea) is started again.</summary>
        public void Run(float seconds)
        {
            int n = Math.Max(1, (int)MathF.Round(seconds * 60f));
            for (int i = 0; i < n; i++)
            {
                var before = Player.Transform.Position;
                host.Step();
                if (SceneManager.ActiveScene == Scene)
                {
                    var d = Player.Transform.Position - before;
                    Distance += new Vector2(d.X, d.Z).Length();
                    continue;
                }
                Restarts++;
                host.Step();
                Start();
            }
        }
    }

    internal static Session Play(HeadlessHost host, bool zombies = true)
    {
        FlowTestKit.LoadGame(host);
        // the player's own setting: with zombies off nothing in the city sets out to hurt the player
        if (!zombies) UserPreferences.DisableZombies.CurrentValue = 1;
        host.Input.MousePosition = new Vector2(640f, 360f); // clicks land in the middle of the view, on no button
        return new Session(host);
    }

    [Fact]
    public void A_crate_thrown_at_the_player_hurts()
    {
        using var host = FlowTestKit.NewHost();
        var s = Play(host);
        s.Run(1f);
        var thrower = new SceneObject("CrateThrower").AddComponent<CrateThrower>();
        thrower.target = s.Player;
        thrower.firstDelay = 0f; thrower.interval = 100f; // the game's crate: 25 kg at 10 m/s, from 4 m in front
        s.Run(3f);
        Assert.Contains(s.Damage, d => d.source == DamageSource.Collision);
        Assert.True(s.Player.characterHealth.CurrentHealth < 100f);
    }

    [Fact]
    public void A_fall_from_a_rooftop_knocks_the_player_over_and_hurts()
    {
        using var host = FlowTestKit.NewHost();
        var s = Play(host);
        s.Run(1f);
        // beside the lowest plain building, at its roof's height, over the pavement
        var b = CityLayout.Generate(1234).Buildings.Where(x => !x.IsTiered && x.Height >= 6f).OrderBy(x => x.Height).First();
        var at = new Vector3(b.Max.X + 1.2f, b.BaseHeight + b.Height, b.Center2D.Y);
        s.Player.Puppet.Teleport(at, s.Player.Transform.Rotation, true);
        bool knockedOver = false;
        for (int i = 0; i < 240; i++)
        {
            s.Run(1f / 60f);
            knockedOver |= s.Player.balanceBehaviour.CurrentState == PuppetBalance.State.Unpinned;
        }
        Assert.True(knockedOver, $"still standing after a fall of {b.Height:F1} m");
        Assert.Contains(s.Damage, d => d.source == DamageSource.Collision);
    }

    [Theory]
    // height of the ledge the player walks off (m), whether it must be hurt and knocked over
    [InlineData(1.0f, false)]
    [InlineData(4.5f, true)]
    [InlineData(10f, true)]
    public void Walking_off_a_ledge_hurts_only_from_a_height(float height, bool hurt)
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host, _ =>
        {
            var ledge = new SceneObject("Ledge") { Layer = GameLayers.Building };
            ledge.Transform.Position = new Vector3(0f, height * 0.5f, 0f);
            ledge.AddComponent<BoxCollider>().Size = new Vector3(4f, height, 4f);
        }, at: new Vector3(0f, height, 0f));
        float damage = 0f;
        pc.characterHealth.CharacterTookDamage += (d, _) => damage += d;
        bool knockedOver = false;
        host.RunFor(0.5f);
        host.Input.Hold(Key.W);
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            knockedOver |= pc.balanceBehaviour.CurrentState == PuppetBalance.State.Unpinned;
        }
        Assert.True(pc.Transform.Position.Z > 3f && pc.Transform.Position.Y < 0.5f, $"did not walk off the ledge: {pc.Transform.Position}");
        Assert.Equal(hurt, damage > 0f);
        Assert.Equal(hurt, knockedOver);
    }

    [Theory]
    // which of the park's trees, sideways offset of the run from the trunk's centre (m)
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0.15f)]
    [InlineData(6, 0f)]
    [InlineData(7, -0.25f)]
    public void Sprinting_into_a_park_tree_does_not_hurt(int treeIndex, float offset)
    {
        using var host = FlowTestKit.NewHost();
        var s = Play(host);
        s.Run(1f);
        var trees = CityLayout.Generate(1234).Trees;
        var tree = trees[treeIndex % trees.Count].Position;
        // 9 m from the trunk, facing it, with the camera behind: W and shift sprint straight at it
        var from = tree + new Vector3(-9f, 0f, offset);
        s.Player.Puppet.Teleport(from, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), true);
        s.Player.tpsCameraController.x = 90f;
        s.Run(0.5f);
        host.Input.Hold(Key.W); host.Input.Hold(Key.LeftShift);
        float closest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            s.Run(1f / 60f);
            var p = s.Player.Transform.Position;
            closest = MathF.Min(closest, new Vector2(p.X - tree.X, p.Z - tree.Z).Length());
        }
        host.Input.ReleaseAll();
        s.Run(3f);
        Assert.True(closest < 0.8f, $"never reached the tree: {closest:F2} m"); // the trunk's half width and the body's radius are 0.45 m
        Assert.True(s.Damage.Count == 0, "hurt by a tree: " + string.Join("; ", s.Damage.Select(d => $"{d.damage:F1} {d.source}")));
    }
}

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

namespace Ragtown.Game.Tests;

/// <summary>
/// The player's own walking, running, jumping and punching on the city's streets and kerbs never hurts it: a
/// minute of the scripted walk by default, five with RAGTOWN_SOAK_SECONDS=full.
/// </summary>
[Trait("Category", "Soak")]
public class PlayerCityWalkSoakTests
{
    [Fact]
    public void Walking_running_jumping_and_punching_about_the_city_never_hurts_the_player()
    {
        using var host = FlowTestKit.NewHost();
        var s = PlayerCollisionDamageTests.Play(host, zombies: false);
        var input = host.Input;
        float start = Time.GameTime, seconds = SoakLength.Seconds(quick: 60f, full: 300f);
        while (Time.GameTime - start < seconds)
        {
            // hold W for 3 s (shift for the last 2), A for 0.7 s, jump, punch, release W, D for 0.5 s
            input.Hold(Key.W); s.Run(1f);
            input.Hold(Key.LeftShift); s.Run(2f);
            input.Hold(Key.A); s.Run(0.7f); input.Release(Key.A);
            input.Tap(Key.Space); s.Run(1f / 60f);
            input.Click(MouseButton.Left); s.Run(1f / 60f);
            input.Release(Key.LeftShift); input.Release(Key.W);
            input.Hold(Key.D); s.Run(0.5f); input.Release(Key.D);
            s.Run(0.3f);
        }
        Assert.True(s.Damage.Count == 0, "damage while walking about: " + string.Join("; ", s.Damage.Select(d => $"{d.damage:F1} {d.source} at {d.at} t={d.time:F1}")));
        Assert.Equal(0, s.Deaths);
        Assert.True(s.Restarts <= 2, $"{s.Restarts} restarts");
        float least = 500f * seconds / 300f; // 500 m in five minutes
        Assert.True(s.Distance > least, $"the player covered only {s.Distance:F0} m in {seconds:0} s");
    }
}

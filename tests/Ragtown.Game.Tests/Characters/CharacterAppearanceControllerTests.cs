/*
 * Checks how pedestrians get their body, voice and animation parameters.
 * CharacterAppearanceController deals body indices, the spawned character's presenter keeps its
 * index, and PedestrianAudioController maps that index to a voice whose cries
 * PedestrianAudioService plays. The tests follow this chain step by step and then as a whole on
 * spawned characters. The last one drives CharacterMovementAnimation through real turning and
 * running. Spawning needs the world from CrowdTestKit to be loaded first.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

public class CharacterAppearanceControllerTests
{
    [Fact]
    public void Bodies_are_dealt_once_per_pass_and_never_twice_in_a_row()
    {
        using var host = CrowdTestKit.NewHost();
        host.LoadScene(s => CrowdTestKit.World(s));
        var looks = CharacterAppearanceController.Instance;
        for (int pass = 0; pass < 5; pass++)
        {
            var dealt = new List<int>();
            for (int i = 0; i < 9; i++)
            {
                Assert.True(looks.GetRandomCharacter(CharacterTypes.Pedestrian, out var body, out _, out int index));
                Assert.Same(looks.characterData[0].SkinnedMeshes[index], body);
                dealt.Add(index);
            }
            // Sorted, the nine indices must be exactly 0 to 8, which proves that no body was
            // repeated or left out, whatever the order.
            Assert.Equal(Enumerable.Range(0, 9), dealt.Order());
            // The tenth draw opens a new pass, the one place where a body could follow itself.
            Assert.True(looks.GetRandomCharacter(CharacterTypes.Pedestrian, out _, out _, out int next));
            Assert.NotEqual(dealt[^1], next);
            // The extra draw already used one body of the new pass. Without the reset, the next
            // round would get the remaining eight plus one from a further pass, and the 0 to 8
            // check could fail.
            looks.characterData[0].meshSequence.ResetSequence();
        }
        // A type with no data returns false, a null body and index 0, so callers must look at the
        // result before using the index.
        Assert.False(looks.GetRandomCharacter(CharacterTypes.Player, out var none, out _, out int zero));
        Assert.Null(none);
        Assert.Equal(0, zero);
        Assert.True(Log.Contains("Could not find data for character type Player", LogLevel.Error));
    }

    [Fact]
    public void Spawned_pedestrians_wear_the_dealt_body_and_speak_with_its_voice()
    {
        using var host = CrowdTestKit.NewHost();
        host.LoadScene(s => { CrowdTestKit.World(s); new SceneObject("Voices").AddComponent<PedestrianAudioService>().AddSynthesisedVoices(); });
        // Nine spawns make exactly one pass, so each body is worn once and all nine voice mappings
        // are checked.
        var people = Enumerable.Range(0, 9).Select(i => (CharacterAi)CharacterSpawner.SpawnCharacterAtPosition(CrowdTemplates.Pedestrian, new Vector3(i * 3f, 0f, 0f), i)).ToList();
        host.Step(2);
        var indices = people.Select(p => p.characterPresenter.MeshIndex).ToList();
        Assert.Equal(Enumerable.Range(0, 9), indices.Order());
        var bodies = CrowdTemplates.PedestrianBodies();
        foreach (var p in people)
        {
            int i = p.characterPresenter.MeshIndex;
            // Relies on the names of the female voices starting with "Female", and on the voice
            // having been set, since Value throws on null.
            Assert.Equal(bodies[i].Build.Female, p.pedestrianAudioController.pedestrianAudioType.Value.ToString().StartsWith("Female"));
            Assert.Equal(PedestrianAudioController.MeshIndexToVoice[i], p.pedestrianAudioController.pedestrianAudioType);
        }
    }

    [Theory]
    [InlineData(0, PedestrianAudioType.Male_A)]
    [InlineData(4, PedestrianAudioType.Female_C)]
    [InlineData(5, PedestrianAudioType.Female_C)]
    [InlineData(8, PedestrianAudioType.Male_D)]
    public void Body_index_picks_the_voice(int index, PedestrianAudioType voice)
    {
        using var host = CrowdTestKit.NewHost();
        PedestrianAudioController c = null;
        host.LoadScene(_ => c = new SceneObject("Voice").AddComponent<PedestrianAudioController>());
        c.SetCharacterType(index);
        Assert.Equal(voice, c.pedestrianAudioType);
        // Valid indices run from 0 to 8. With 9 the controller logs a warning and keeps the voice
        // it had.
        c.SetCharacterType(9);
        Assert.True(Log.Contains("Character type 9 could not be mapped to a pedestrianAudioType", LogLevel.Warning));
        Assert.Equal(voice, c.pedestrianAudioType);
    }

    [Fact]
    public void Every_voice_has_its_own_cries_and_loudness_follows_the_impulse()
    {
        using var host = CrowdTestKit.NewHost();
        PedestrianAudioService service = null; AudioSource source = null;
        host.LoadScene(_ =>
        {
            service = new SceneObject("Voices").AddComponent<PedestrianAudioService>();
            service.AddSynthesisedVoices();
            source = new SceneObject("Mouth").AddComponent<AudioSource>();
            // Otherwise IsPlaying could be true without any cry having been started.
            source.PlayOnAwake = false;
        });
        Assert.Equal(7, service.hitAudios.Count);
        Assert.All(service.hitAudios, h => Assert.Equal(3, h.AudioClips.Count));
        // Seven voices with three clips each make 21 distinct names, so no two voices share a
        // clip.
        Assert.Equal(21, service.hitAudios.SelectMany(h => h.AudioClips).Select(c => c.Name).Distinct().Count());
        // Impulses in this range map linearly to a volume from 0 to 1: halfway gives 0.5, and ten
        // times the upper end is held at 1. Below the lower end nothing plays and the result is 0;
        // a cry that plays returns a positive value.
        var range = service.vocalizationImpulseRange;
        Assert.Equal(0f, service.PlayHitAudio(PedestrianAudioType.Male_A, source, range.X * 0.9f));
        Assert.False(source.IsPlaying);
        Assert.True(service.PlayHitAudio(PedestrianAudioType.Male_A, source, range.X + (range.Y - range.X) * 0.5f) > 0f);
        Assert.Equal(0.5f, source.Volume, 3);
        Assert.True(service.PlayHitAudio(PedestrianAudioType.Female_B, source, range.Y * 10f) > 0f);
        Assert.Equal(1f, source.Volume, 3);
        Assert.StartsWith("Female_B", source.Clip.Name);
        // just above the minimum impulse the volume is under the quietest cry: silent
        Assert.Equal(0f, service.PlayHitAudio(PedestrianAudioType.Male_C, source, range.X + (range.Y - range.X) * 0.05f));
    }

    [Fact]
    public void After_a_cry_the_pedestrian_keeps_silent_and_slow_motion_lowers_the_pitch()
    {
        using var host = CrowdTestKit.NewHost();
        PedestrianAudioService service = null; CharacterAi p = null;
        host.LoadScene(s => { CrowdTestKit.World(s); service = new SceneObject("Voices").AddComponent<PedestrianAudioService>(); service.AddSynthesisedVoices(); });
        p = (CharacterAi)CharacterSpawner.SpawnCharacterAtPosition(CrowdTemplates.Pedestrian, Vector3.Zero, 1);
        Ragtown.Game.World.LodController.Instance.Enabled = false; // nothing makes it simple behind the test's back
        p.TrySetSimple(false);
        host.RunFor(2f); // past the silence a fresh pedestrian starts with
        var voice = p.pedestrianAudioController;
        Assert.True(voice.Enabled);
        voice.TakeDamageAudio();
        var source = voice.pedestrianAudioSource;
        Assert.True(source.IsPlaying);
        // The pitch follows the time scale on the next frame, which is why a step comes before the
        // check.
        Time.TimeScale = 0.2f;
        host.Step();
        Assert.Equal(0.2f, source.Pitch, 3);
        // Back to normal speed, so that the cry can run out within the 600 steps allowed below.
        Time.TimeScale = 1f;
        var first = source.Clip;
        host.StepUntil(() => !source.IsPlaying, 600);
        voice.TakeDamageAudio(); // too soon after the cry ended
        Assert.False(source.IsPlaying);
        // The pause counts from the end of the cry; the extra 0.1 s puts the next call clearly
        // beyond it.
        host.RunFor(service.silentDurationAfterVocalization + 0.1f);
        voice.TakeDamageAudio();
        Assert.True(source.IsPlaying);
        _ = first;
        p.TrySetSimple(true);
        host.RunFor(0.6f);
        // Asked again after 0.6 s, so the check does not depend on the first request having been
        // accepted.
        p.TrySetSimple(true);
        Assert.False(voice.Enabled); // simple pedestrians are silent
    }

    [Fact]
    public void The_turn_parameter_follows_the_movers_turn_and_playback_speeds_up_beyond_the_fastest_clip()
    {
        // The numbers fit turn rate times time over 100, held between -1 and 1: 90 * 0.2 / 100 =
        // 0.18, while 600 * 0.2 / 100 = 1.2 becomes 1.
        Assert.Equal(0.18f, CharacterMovementAnimation.TurnTarget(90f, 0.2f), 4);
        Assert.Equal(1f, CharacterMovementAnimation.TurnTarget(600f, 0.2f));
        Assert.Equal(-1f, CharacterMovementAnimation.TurnTarget(-600f, 0.2f));

        using var host = CrowdTestKit.NewHost();
        host.LoadScene(s => { CrowdTestKit.World(s); new SceneObject("CharactersManager").AddComponent<CharactersManager>(); });
        var p = (CharacterAi)CharacterSpawner.SpawnCharacterAtPosition(CrowdTemplates.Pedestrian, Vector3.Zero, 1);
        // The pedestrian must stand still, so that only the rotation applied below makes it turn.
        p.autoFindRandomGoal = false;
        var anim = p.GetComponent<CharacterMovementAnimation>();
        anim.turnSpeed = 1000f; // the parameter takes its target at once
        host.Step(2);
        for (int i = 0; i < 30; i++)
        {
            // 1.5 degrees a step is 90 degrees a second at 60 steps a second, the same rate as in
            // the first check, hence 0.18 again.
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f * MathUtil.Deg2Rad) * p.Transform.Rotation;
            host.Step();
        }
        Assert.Equal(0.18f, p.animator.GetFloat("Turn"), 2);
        Assert.Equal(1f, p.animator.Speed, 3); // standing

        var z = (ZombieAi)CharacterSpawner.SpawnCharacterAtPosition(CrowdTemplates.Zombie, new Vector3(0f, 0f, -20f), 1);
        z.walkByDefault = false; // running at 3.2 m/s with a shuffle made for 0.8
        z.TrySetDestination(new Vector3(0f, 0f, 40f));
        host.RunFor(4f);
        // The goal lies straight along Z from the spawn point, so Z alone is the forward speed.
        float forward = z.mover.moveDirection.Z;
        Assert.InRange(forward, 2.5f, 3.3f);
        // Playback is sped up by the ratio of actual speed to clip speed, so 3.2 m/s on the 0.8
        // m/s shuffle plays four times as fast.
        Assert.Equal(forward / 0.8f, z.animator.Speed, 1);
    }
}

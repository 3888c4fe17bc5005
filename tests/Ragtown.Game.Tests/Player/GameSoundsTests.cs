/*
 * Judges the game's sound clips by their numbers: length, loudness, peak, quiet ends and pitch.
 * Clips pairs each sound with the lengths allowed for it, and one theory puts each row through the
 * same checks. Rms, Peak and ZeroCrossingRate work on the raw samples, and the first two divide by
 * 32768 so that full scale is 1.
 */
using Ragtown.Game.Player;
using Ragtown.Platform.Audio;

namespace Ragtown.Game.Tests;

public class GameSoundsTests
{
    /// <summary>
    /// Gives the root mean square as a share of full scale: a clip held at 3277 gives about 0.1.
    /// The squares are summed as doubles because an int would soon overflow, and an empty clip
    /// gives 0 instead of a division by zero.
    /// </summary>
    static double Rms(AudioClip c)
    {
        double sum = 0;
        foreach (var s in c.Samples) sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, c.SampleCount)) / 32768.0;
    }

    static float Peak(AudioClip c)
    {
        int max = 0;
        // The cast has to come before Math.Abs, which throws for -32768 as a 16-bit value. As an
        // int it gives 32768, a peak of exactly 1.
        foreach (var s in c.Samples) max = Math.Max(max, Math.Abs((int)s));
        return max / 32768f;
    }

    public static IEnumerable<object[]> Clips()
    {
        // name, clip, shortest and longest sensible length in seconds
        foreach (var c in GameSounds.FootstepsWalk) yield return new object[] { c.Name, c, 0.05f, 0.4f };
        foreach (var c in GameSounds.FootstepsRun) yield return new object[] { c.Name, c, 0.05f, 0.4f };
        yield return new object[] { "PunchWhoosh", GameSounds.PunchWhoosh, 0.1f, 0.5f };
        yield return new object[] { "PunchImpact", GameSounds.PunchImpact, 0.05f, 0.4f };
        yield return new object[] { "Gunshot", GameSounds.Gunshot, 0.1f, 1f };
        yield return new object[] { "EmptyClick", GameSounds.EmptyClick, 0.02f, 0.2f };
        yield return new object[] { "PickupChime", GameSounds.PickupChime, 0.15f, 0.8f };
        foreach (var c in GameSounds.JumpMale) yield return new object[] { c.Name, c, 0.1f, 0.6f };
        foreach (var c in GameSounds.JumpFemale) yield return new object[] { c.Name, c, 0.1f, 0.6f };
        yield return new object[] { "CarThud", GameSounds.CarThud, 0.1f, 0.8f };
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_short_audible_unclipped_and_soft_at_its_ends(string name, AudioClip clip, float minLength, float maxLength)
    {
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minLength, maxLength);
        Assert.True(Rms(clip) > 0.01, $"{name} is nearly silent");
        // In raw samples this is a peak between about 6554 and 31130, so the clip is loud enough
        // to hear and stays below full scale, where it would clip.
        Assert.InRange(Peak(clip), 0.2f, 0.95f);
        // no click at either end
        Assert.True(Math.Abs((int)clip.Samples[0]) < 1000 && Math.Abs((int)clip.Samples[^1]) < 1000, $"{name} starts or ends abruptly");
    }

    [Fact]
    public void Clips_are_built_once_and_variants_differ()
    {
        // Assert.Same compares references, so a getter that built a new clip on each read would
        // fail here.
        Assert.Same(GameSounds.Gunshot, GameSounds.Gunshot);
        Assert.Same(GameSounds.FootstepsWalk, GameSounds.FootstepsWalk);
        foreach (var set in new[] { GameSounds.FootstepsWalk, GameSounds.FootstepsRun, GameSounds.JumpMale, GameSounds.JumpFemale })
        {
            Assert.True(set.Count >= 2);
            // The samples are compared by content, so a variant that is a separate object with the
            // same sound as the first one fails.
            for (int i = 1; i < set.Count; i++) Assert.NotEqual(set[0].Samples, set[i].Samples);
        }
        // the voices differ in pitch: the female grunt crosses zero more often than the male one
        Assert.True(ZeroCrossingRate(GameSounds.JumpFemale[0]) > ZeroCrossingRate(GameSounds.JumpMale[0]));
    }

    static double ZeroCrossingRate(AudioClip c)
    {
        int n = 0;
        // Counts changes of sign between neighbours, with 0 taken as positive, and divides by the
        // length so that clips of different lengths compare. The samples -5, 3, 0, -2 have 2
        // changes in 4 samples, a rate of 0.5.
        for (int i = 1; i < c.SampleCount; i++) if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) n++;
        return n / (double)c.SampleCount;
    }
}

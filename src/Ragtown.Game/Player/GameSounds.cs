using Ragtown.Platform.Audio;

namespace Ragtown.Game.Player;

/// <summary>
/// The game's own sounds, synthesised once on first use and shared: footsteps (walk and run, a few
/// variants each), the punch's whoosh and impact, the gunshot and the empty click, the pickup
/// chime, the jump grunts of the male and female player, and the thud of a car hitting something.
/// Every clip is short, starts and ends softly, and peaks well below full scale.
/// </summary>
public static partial class GameSounds
{
    const int Rate = AudioClip.DefaultSampleRate;

    // Shared by every engine: a clip never changes once made, and each is made once (a Lazy lets one thread make it
    // while the others wait).
    static readonly Lazy<AudioClip[]> footstepsWalk = new(() => Footsteps("FootstepWalk", 4, run: false));
    static readonly Lazy<AudioClip[]> footstepsRun = new(() => Footsteps("FootstepRun", 4, run: true));
    static readonly Lazy<AudioClip> punchWhoosh = new(MakePunchWhoosh);
    static readonly Lazy<AudioClip> punchImpact = new(MakePunchImpact);
    static readonly Lazy<AudioClip> gunshot = new(MakeGunshot);
    static readonly Lazy<AudioClip> emptyClick = new(MakeEmptyClick);
    static readonly Lazy<AudioClip> pickupChime = new(MakePickupChime);
    static readonly Lazy<AudioClip[]> jumpMale = new(() => Grunts("JumpMale", 110f, new[] { 600f, 1040f, 2250f }, 3));
    static readonly Lazy<AudioClip[]> jumpFemale = new(() => Grunts("JumpFemale", 215f, new[] { 760f, 1300f, 2800f }, 3));
    static readonly Lazy<AudioClip> carThud = new(MakeCarThud);

    public static IReadOnlyList<AudioClip> FootstepsWalk => footstepsWalk.Value;
    public static IReadOnlyList<AudioClip> FootstepsRun => footstepsRun.Value;
    public static AudioClip PunchWhoosh => punchWhoosh.Value;
    public static AudioClip PunchImpact => punchImpact.Value;
    public static AudioClip Gunshot => gunshot.Value;
    public static AudioClip EmptyClick => emptyClick.Value;
    public static AudioClip PickupChime => pickupChime.Value;
    public static IReadOnlyList<AudioClip> JumpMale => jumpMale.Value;
    public static IReadOnlyList<AudioClip> JumpFemale => jumpFemale.Value;
    public static AudioClip CarThud => carThud.Value;

    /// <summary>Every clip, for warming the cache and for checks.</summary>
    public static IEnumerable<AudioClip> All()
    {
        foreach (var c in FootstepsWalk) yield return c;
        foreach (var c in FootstepsRun) yield return c;
        yield return PunchWhoosh;
        yield return PunchImpact;
        yield return Gunshot;
        yield return EmptyClick;
        yield return PickupChime;
        foreach (var c in JumpMale) yield return c;
        foreach (var c in JumpFemale) yield return c;
        yield return CarThud;
    }

    /// <summary>A random pick from a set of variants (null for an empty set).</summary>
    public static AudioClip Pick(IReadOnlyList<AudioClip> variants, Random rng)
    {
        if (variants == null || variants.Count == 0) return null;
        return variants[(rng ?? Random.Shared).Next(variants.Count)];
    }
}

/*
 * Builds a scene in which characters show off their animations without any gameplay code. Build
 * gives the front row one shared clip-viewer controller and puts a ShowcaseCycler on each body,
 * which then switches states by name through that body's Animator. The row behind uses the real
 * player and zombie controllers, with parameters set once so that each body holds one kind of
 * motion. Ground, bench, camera and light complete the scene.
 */
using Ragtown.Game.Characters.Appearance;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters.Animation;

/// <summary>
/// Development scene (F4 in the desktop build steps to it): the pedestrian bodies in a row, each playing a
/// different clip in place and moving on to the next clip every few seconds; behind them the player bodies and the zombies.
/// </summary>
public static class AnimationShowcase
{
    public const int BuildIndex = 11;

    public static void Register() => SceneManager.Register(BuildIndex, "AnimationShowcase", Build);

    /// <summary>Every clip of the library as a state of one controller (for looking at clips).</summary>
    public static AnimatorController CreateClipViewer()
    {
        var c = new AnimatorController("ClipViewer");
        var layer = c.AddLayer("Base");
        // The clip name doubles as the state name, which lets ShowcaseCycler use the same strings.
        // No transitions are added, so a change of clip has to be requested from outside.
        foreach (var name in ShowcaseClips) layer.AddState(name, AnimationLibrary.Get(name));
        return c;
    }

    /// <summary>
    /// The order here is the playing order. Each entry must be a name AnimationLibrary.Get knows.
    /// </summary>
    public static readonly string[] ShowcaseClips =
    {
        "Idle", "Walk", "Run", "StrafeWalkRight", "TurnLeft", "WalkTurnRight", "IdleShift", "Punch1", "Punch2",
        "Swing", "Aim", "Shoot", "JumpStart", "JumpUp", "Fall", "Land", "SitIdle0", "SitIdle1", "SitIdle2", "SitIdle3",
        "StandUp", "GetUpBelly", "GetUpBack", "IdleLook", "IdleArmsCrossed", "StrafeRunLeft", "WalkBack", "Punch3",
        "ZombieWalk", "ZombieAttack", "ZombieIdle",
    };

    public static void Build(Scene scene)
    {
        var viewer = CreateClipViewer();
        var peds = CharacterAppearance.Pedestrians();
        for (int i = 0; i < peds.Length; i++)
        {
            // Spacing is 1.3 with index 4 at x = 0, so index 0 stands at -5.2; nine bodies would
            // be centred.
            var o = CharacterBuilder.Create(peds[i].Name, peds[i], viewer, new Vector3((i - 4) * 1.3f, 0, 0), 180f);
            var cyc = o.AddComponent<ShowcaseCycler>();
            // Staggers the row: body 0 starts on "Idle", body 1 on "Walk", body 2 on "Run".
            cyc.Index = i;
        }
        var players = CharacterAppearance.Players();
        var pc = CharacterAnimatorControllers.CreatePlayerWalking();
        for (int i = 0; i < players.Length; i++)
        {
            var o = CharacterBuilder.Create(players[i].Name, players[i], pc, new Vector3(-3f + i * 1.5f, 0, 3f), 180f);
            // On the player controller's scale 0.5 is a walk and 1 a run, so the first body walks
            // and the others run.
            o.GetComponent<Animator>().SetFloat("Forward", i == 0 ? 0.5f : 1f);
        }
        var zombies = CharacterAppearance.Zombies();
        var zc = CharacterAnimatorControllers.CreateZombie();
        for (int i = 0; i < zombies.Length; i++)
        {
            var o = CharacterBuilder.Create(zombies[i].Name, zombies[i], zc, new Vector3(1.5f + i * 1.5f, 0, 3f), 180f);
            var a = o.GetComponent<Animator>();
            a.SetFloat("Forward", i == 1 ? 0f : AnimationLibrary.ZombieWalkSpeed);
            // The zombie controller creates layer 1 with weight 0, so the bool alone would leave
            // the attack invisible. Zombie 0 only walks, zombie 1 attacks standing, later ones
            // attack while walking.
            if (i != 0) { a.SetBool("Attack", true); a.SetLayerWeight(1, 1f); }
        }

        var ground = new SceneObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshData.Plane;
        gr.Material = new Material("Ground", new Color(0.55f, 0.58f, 0.55f));
        gr.LocalOffset = Matrix4x4.CreateScale(3f, 1f, 3f);
        gr.IsStatic = true;

        var bench = new SceneObject("Bench");
        var br = bench.AddComponent<MeshRenderer>();
        br.Material = new Material("Bench", new Color(0.45f, 0.3f, 0.18f));
        // Scaling comes first, so the translation stays in unscaled units; 0.225 is half the 0.45
        // height.
        br.LocalOffset = Matrix4x4.CreateScale(1.6f, 0.45f, 0.45f) * Matrix4x4.CreateTranslation(-6.8f, 0.225f, 0.1f);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 1.5f, -6.2f);
        cam.Transform.LookAt(new Vector3(0f, 0.95f, 1.5f));
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>();
    }
}

/// <summary>Plays the showcase clips one after the other, a few seconds each, in place.</summary>
public sealed class ShowcaseCycler : Component
{
    /// <summary>
    /// Must not be negative, as the remainder would then be an invalid array index.
    /// </summary>
    public int Index;
    public float SecondsPerClip = 5f;
    float next;
    Animator animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        next = Time.GameTime + SecondsPerClip;
        animator?.Play(AnimationShowcase.ShowcaseClips[Index % AnimationShowcase.ShowcaseClips.Length], 0);
    }

    protected override void Update()
    {
        // Without an Animator the component stays idle.
        if (animator is null || Time.GameTime < next) return;
        next = Time.GameTime + SecondsPerClip;
        // Wraps after the last clip: with 31 names, 30 goes back to 0.
        Index = (Index + 1) % AnimationShowcase.ShowcaseClips.Length;
        animator.CrossFadeInFixedTime(AnimationShowcase.ShowcaseClips[Index], 0.3f, 0);
    }
}

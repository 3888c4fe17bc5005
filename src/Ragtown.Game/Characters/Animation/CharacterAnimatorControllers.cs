using Ragtown.Platform.Animation;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Characters.Animation;

/// <summary>
/// The state machines the characters use, built from <see cref="AnimationLibrary"/>. Each call builds
/// a fresh controller; build one per kind and share it between characters.
/// </summary>
public static class CharacterAnimatorControllers
{
    public const string GroundedState = "Grounded Directional";
    public const string UpperBodyLayer = "UpperBody";

    static AnimationClip C(string name) => AnimationLibrary.Get(name);

    static BlendTree1D TurnTree(string name, string left, string straight, string right) =>
        new BlendTree1D(name, "Turn").Add(C(left), -1f).Add(C(straight), 0f).Add(C(right), 1f);

    /// <summary>
    /// Grounded locomotion on "Right" (x) and "Forward" (y), every forward point also blending its turning
    /// variants on "Turn": idle at 0, walk at <paramref name="walk"/>, run at <paramref name="run"/>,
    /// strafes at ± walk / run on the x axis and a walk backwards.
    /// </summary>
    public static BlendTree2D Locomotion(float walk, float run, string idle = "Idle")
    {
        return new BlendTree2D(GroundedState, "Right", "Forward")
            .Add(TurnTree("Stand", "TurnLeft", idle, "TurnRight"), 0f, 0f)
            .Add(TurnTree("Walk", "WalkTurnLeft", "Walk", "WalkTurnRight"), 0f, walk)
            .Add(TurnTree("Run", "RunTurnLeft", "Run", "RunTurnRight"), 0f, run)
            .Add(C("StrafeWalkRight"), walk, 0f)
            .Add(C("StrafeWalkLeft"), -walk, 0f)
            .Add(C("StrafeRunRight"), run, 0f)
            .Add(C("StrafeRunLeft"), -run, 0f)
            .Add(C("WalkBack"), 0f, -walk);
    }

    static void AddGetUps(AnimatorControllerLayer layer, AnimatorState grounded)
    {
        foreach (var name in new[] { "GetUpBelly", "GetUpBack" })
            layer.AddState(name, C(name)).AddTransition(grounded).Exit(0.92f).Fade(0.3f);
    }

    /// <summary>
    /// The player on foot. Parameters: "Forward" (0..1, 0.5 walk, 1 run), "Right", "Turn" (−1..1),
    /// "OnGround", "Jump" (vertical speed), "JumpLeg" (leading leg: +1 left, −1 right, 0 both alike), "ActionIndex", "Aiming". Layer 0: "Grounded Directional",
    /// "Airborne", "Land", "GetUpBelly", "GetUpBack". Layer 1 "UpperBody": "Empty", "Punch1", "Punch2", "Punch3",
    /// "Swing", "Aim", "Shoot" (actions are cross-faded to by name).
    /// </summary>
    public static AnimatorController CreatePlayerWalking()
    {
        var c = new AnimatorController("PlayerWalking");
        c.AddParameter("Forward", AnimatorParameterType.Float);
        c.AddParameter("Right", AnimatorParameterType.Float);
        c.AddParameter("Turn", AnimatorParameterType.Float);
        c.AddParameter("OnGround", AnimatorParameterType.Bool, 1f);
        c.AddParameter("Jump", AnimatorParameterType.Float);
        c.AddParameter("JumpLeg", AnimatorParameterType.Float);
        c.AddParameter("ActionIndex", AnimatorParameterType.Int, -1f);
        c.AddParameter("Aiming", AnimatorParameterType.Bool);

        var layer = c.AddLayer("Base");
        var grounded = layer.AddState(GroundedState, Locomotion(0.5f, 1f));
        // rising or falling by "Jump"; the leading leg by the sign of "JumpLeg" (+1 left, −1 right)
        var rising = new BlendTree1D("Rising", "JumpLeg").Add(C("JumpUpRightLeg"), -1f).Add(C("JumpUp"), 1f);
        var falling = new BlendTree1D("Falling", "JumpLeg").Add(C("FallRightLeg"), -1f).Add(C("Fall"), 1f);
        var airborne = layer.AddState("Airborne", new BlendTree1D("Airborne", "Jump").Add(falling, -4f).Add(rising, 4f));
        var land = layer.AddState("Land", C("Land"));
        grounded.AddTransition(airborne).IfNot("OnGround").Fade(0.15f);
        airborne.AddTransition(land).If("OnGround").Fade(0.06f);
        land.AddTransition(airborne).IfNot("OnGround").Fade(0.1f);
        land.AddTransition(grounded).Exit(0.6f).Fade(0.25f);
        AddGetUps(layer, grounded);
        AddUpperBody(c, true);
        c.Validate();
        return c;
    }

    static void AddUpperBody(AnimatorController c, bool player)
    {
        var upper = c.AddLayer(UpperBodyLayer, 1f, BoneMask.UpperBody);
        var empty = upper.AddState("Empty");
        foreach (var name in new[] { "Punch1", "Punch2", "Punch3", "Swing" })
            upper.AddState(name, C(name)).AddTransition(empty).Exit(0.85f).Fade(0.18f);
        if (!player) return;
        var aim = upper.AddState("Aim", C("Aim"));
        var shoot = upper.AddState("Shoot", C("Shoot"));
        empty.AddTransition(aim).If("Aiming").Fade(0.2f);
        aim.AddTransition(empty).IfNot("Aiming").Fade(0.25f);
        shoot.AddTransition(aim).Exit(0.8f).Fade(0.1f);
    }

    /// <summary>
    /// The seated pose behind the main menu. Parameters: "IdleIndex" (int), "Stand" (trigger). States
    /// "SitIdle0".."SitIdle3" (each moves on to the idle named by "IdleIndex" at its end) and "StandUp".
    /// <paramref name="idleBehaviour"/>, when given, is attached to every seated idle state.
    /// </summary>
    public static AnimatorController CreateSeated(StateBehaviour idleBehaviour = null)
    {
        var c = new AnimatorController("PlayerSitting");
        c.AddParameter("IdleIndex", AnimatorParameterType.Int);
        c.AddParameter("Stand", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var idles = new AnimatorState[AnimationLibrary.SeatedIdles.Length];
        for (int i = 0; i < idles.Length; i++)
        {
            idles[i] = layer.AddState(AnimationLibrary.SeatedIdles[i], C(AnimationLibrary.SeatedIdles[i]));
            if (idleBehaviour != null) idles[i].AddBehaviour(idleBehaviour);
        }
        for (int i = 0; i < idles.Length; i++)
            for (int j = 0; j < idles.Length; j++)
                if (i != j) idles[i].AddTransition(idles[j]).When(AnimatorConditionMode.Equals, "IdleIndex", j).Exit(0.94f).Fade(0.6f);
        var stand = layer.AddState("StandUp", C("StandUp"));
        layer.AddAnyStateTransition(stand).If("Stand").Fade(0.25f);
        c.Validate();
        return c;
    }

    /// <summary>Number of seated idle states of <see cref="CreateSeated"/>.</summary>
    public static int SeatedIdleCount => AnimationLibrary.SeatedIdles.Length;

    /// <summary>
    /// Pedestrians: "Forward" in metres per second (walk at 1.4, run at 4.5) and "Turn" (−1..1) blend the
    /// grounded locomotion; get-ups and the upper-body layer as for the player. <paramref name="idle"/> picks the
    /// standing idle (one of <see cref="AnimationLibrary.StandingIdles"/>) so that a crowd can mix them.
    /// </summary>
    public static AnimatorController CreatePedestrian(string idle = "Idle")
    {
        if (Array.IndexOf(AnimationLibrary.StandingIdles, idle) < 0)
        {
            Log.Warning($"Standing idle '{idle}' does not exist; pedestrians use Idle");
            idle = "Idle";
        }
        var c = new AnimatorController("Pedestrian " + idle);
        c.AddParameter("Forward", AnimatorParameterType.Float);
        c.AddParameter("Right", AnimatorParameterType.Float);
        c.AddParameter("Turn", AnimatorParameterType.Float);
        var layer = c.AddLayer("Base");
        var grounded = layer.AddState(GroundedState, Locomotion(AnimationLibrary.WalkSpeed, AnimationLibrary.RunSpeed, idle));
        AddGetUps(layer, grounded);
        AddUpperBody(c, false);
        c.Validate();
        return c;
    }

    /// <summary>
    /// Zombies: "Forward" (m/s, walk at 0.8) and "Turn" blend the shuffle; "Attack" (bool) drives the
    /// upper-body layer (index 1, weight set by the game) between "Empty" and "Attack", whose clip raises
    /// "AttackHit" once per blow.
    /// </summary>
    public static AnimatorController CreateZombie()
    {
        var c = new AnimatorController("Zombie");
        c.AddParameter("Forward", AnimatorParameterType.Float);
        c.AddParameter("Right", AnimatorParameterType.Float);
        c.AddParameter("Turn", AnimatorParameterType.Float);
        c.AddParameter("Attack", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        var tree = new BlendTree2D(GroundedState, "Turn", "Forward")
            .Add(C("ZombieIdle"), 0f, 0f)
            .Add(C("ZombieTurnLeft"), -1f, 0f)
            .Add(C("ZombieTurnRight"), 1f, 0f)
            .Add(C("ZombieWalk"), 0f, AnimationLibrary.ZombieWalkSpeed)
            .Add(C("ZombieWalkTurnLeft"), -1f, AnimationLibrary.ZombieWalkSpeed)
            .Add(C("ZombieWalkTurnRight"), 1f, AnimationLibrary.ZombieWalkSpeed);
        var grounded = layer.AddState(GroundedState, tree);
        AddGetUps(layer, grounded);
        var upper = c.AddLayer(UpperBodyLayer, 0f, BoneMask.UpperBody);
        var empty = upper.AddState("Empty");
        var attack = upper.AddState("Attack", C("ZombieAttack"));
        empty.AddTransition(attack).If("Attack").Fade(0.15f);
        attack.AddTransition(empty).IfNot("Attack").Fade(0.3f);
        c.Validate();
        return c;
    }
}

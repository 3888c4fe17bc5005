using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Characters;

/// <summary>
/// Development scene for the characters: one pedestrian walks a square loop and gets a crate thrown at it every
/// few seconds (it stumbles or falls, lies, gets up and walks on); more pedestrians stand, wander and walk nearby,
/// and a zombie shuffles in a circle. A wall stands beside one side of the loop, between the walker and the camera
/// following it, so that the hurt walker's health bar can be seen to go while the wall hides the walker.
/// </summary>
public static class CharacterDemoScene
{
    public const int BuildIndex = 10;

    public static void Register() => SceneManager.Register(BuildIndex, "CharacterDemo", Build);

    public static void Build(Scene scene)
    {
        UserPreferences.PhysicsQuality ??= new UserPreferences.IntPreference(nameof(UserPreferences.PhysicsQuality), 0);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<Light>();

        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshData.Box;
        gr.LocalOffset = Matrix4x4.CreateScale(60f, 1f, 60f);
        gr.Material = new Material("Pavement", new Color(0.55f, 0.57f, 0.56f));

        var wall = new SceneObject("Wall") { Layer = GameLayers.Building };
        wall.Transform.Position = new Vector3(5.6f, 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 4f, 6f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = MeshData.Box;
        wr.LocalOffset = Matrix4x4.CreateScale(0.4f, 4f, 6f);
        wr.Material = new Material("Wall", new Color(0.72f, 0.66f, 0.58f));

        var peds = CharacterAppearance.Pedestrians();
        var walker = CharacterFactory.Create<LoopWalker>(scene, peds[0], new Vector3(-4f, 0, -4f), CharacterTypes.Pedestrian);
        walker.points = new[] { new Vector3(-4f, 0, -4f), new Vector3(-4f, 0, 4f), new Vector3(4f, 0, 4f), new Vector3(4f, 0, -4f) };
        // it heals quickly so the show goes on
        walker.characterHealth.healthRegenerationDelay = 1.5f;
        walker.characterHealth.healthRegenerationRate = 25f;
        var thrower = new SceneObject("CrateThrower").AddComponent<CrateThrower>();
        thrower.target = walker;

        // a second walker on a wider loop, and a few standing by
        var w2 = CharacterFactory.Create<LoopWalker>(scene, peds[3 % peds.Length], new Vector3(8f, 0, -8f), CharacterTypes.Pedestrian);
        w2.points = new[] { new Vector3(8f, 0, -8f), new Vector3(8f, 0, 8f), new Vector3(-8f, 0, 8f), new Vector3(-8f, 0, -8f) };
        w2.speed = 1.4f;
        for (int i = 0; i < 3; i++)
            CharacterFactory.Create(scene, peds[(5 + i) % peds.Length], new Vector3(-1.5f + i * 1.5f, 0, 6.5f), CharacterTypes.Pedestrian, 180f);
        var zombies = CharacterAppearance.Zombies();
        var z = CharacterFactory.Create<LoopWalker>(scene, zombies[0], new Vector3(0f, 0, -10f), CharacterTypes.Zombie);
        z.speed = AnimationLibrary.ZombieWalkSpeed;
        z.points = new[] { new Vector3(0f, 0, -10f), new Vector3(3f, 0, -12f), new Vector3(0f, 0, -14f), new Vector3(-3f, 0, -12f) };

        var camObj = new SceneObject("DemoCamera");
        camObj.Transform.Position = new Vector3(0f, 3f, -12f);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = GameEntry.SkyColor;
        camObj.AddComponent<AudioListener>();
        var follow = camObj.AddComponent<FollowCamera>();
        follow.target = walker.Transform;
        follow.offset = new Vector3(3f, 2f, -4.5f);
    }
}

namespace Ragtown.Game;

/// <summary>Registers the game's scenes: the boot scene (build index 0) and the game scene (build index 1).</summary>
public static class GameEntry
{
    public const int BootSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public static void RegisterScenes()
    {
        SceneManager.Register(BootSceneIndex, "Boot", BuildBoot);
        SceneManager.Register(GameSceneIndex, "Game", BuildGame);
    }

    static void BuildBoot(Scene scene)
    {
        // the boot scene only hands over to the game scene
        new SceneObject("Init");
    }

    static void BuildGame(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 6, -12);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<Light>();
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = MeshData.Plane;
        r.Material = new Material("Grass", new Color(0.35f, 0.6f, 0.3f));
    }
}

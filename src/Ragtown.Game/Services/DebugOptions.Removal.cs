using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Physics;

namespace Ragtown.Game.Services;

/// <summary>The options that strip the scene of whole classes of objects.</summary>
public sealed partial class DebugOptions
{
    public const string TempCameraName = "tempcam";
    public const string WaterTilePrefix = "SM_Env_Ocean_Tile";

    /// <summary>Every removal in turn: cars, characters, the player, dynamic objects, rigid bodies, colliders, cameras.</summary>
    [DebugOption(DebugCategory, 6)]
    public void RemoveEverything()
    {
        RemoveAllCars();
        RemoveAllCharacters();
        RemovePlayer();
        RemoveDynamicObjects();
        RemoveAllRigidbodies();
        RemoveAllColliders();
        DeleteAllCameras();
    }

    /// <summary>Destroys the top-level object of every active traffic car driver.</summary>
    [DebugOption(DebugCategory, 7)]
    public void RemoveAllCars()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int n = 0;
        foreach (var driver in scene.FindObjectsOfType<TrafficCarAI>()) n += DestroyRoot(driver.SceneObject);
        Log.Info($"Debug options: removed {n} traffic cars");
    }

    /// <summary>Destroys the top-level object of every active character except the player.</summary>
    [DebugOption(DebugCategory, 8)]
    public void RemoveAllCharacters()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int n = 0;
        foreach (var c in scene.FindObjectsOfType<CharacterBase>())
            if (c.CharacterType != CharacterTypes.Player) n += DestroyRoot(c.SceneObject);
        Log.Info($"Debug options: removed {n} characters");
    }

    /// <summary>Destroys the top-level object of every active dynamic object.</summary>
    [DebugOption(DebugCategory, 9)]
    public void RemoveDynamicObjects()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int n = 0;
        foreach (var o in FindDynamicObjects(scene)) n += DestroyRoot(o.SceneObject);
        Log.Info($"Debug options: removed {n} dynamic objects");
    }

    /// <summary>Destroys the top-level object of the player.</summary>
    [DebugOption(DebugCategory, 10)]
    public void RemovePlayer()
    {
        var scene = SceneManager.ActiveScene;
        var player = scene?.FindObjectOfType<PlayerController>(includeInactive: true);
        if (player is null) return;
        DestroyRoot(player.SceneObject);
        Log.Info("Debug options: removed the player");
    }

    /// <summary>Destroys every top-level object that holds a rigid body in it or its children (inactive ones included).</summary>
    [DebugOption(DebugCategory, 11)]
    public void RemoveAllRigidbodies() => DestroyRootsHolding<RigidBody>("rigid bodies");

    /// <summary>Destroys every top-level object that holds a collider in it or its children (inactive ones included).</summary>
    [DebugOption(DebugCategory, 12)]
    public void RemoveAllColliders() => DestroyRootsHolding<Collider>("colliders");

    /// <summary>Destroys every top-level object that holds a camera, then makes "tempcam": a camera that renders no layer, with an audio listener.</summary>
    [DebugOption(DebugCategory, 13)]
    public void DeleteAllCameras()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        DestroyRootsHolding<Camera>("cameras");
        var temp = new SceneObject(TempCameraName, null, scene);
        var cam = temp.AddComponent<Camera>();
        cam.CullingMask = 0;
        temp.AddComponent<AudioListener>();
    }

    /// <summary>Destroys every top-level object whose name starts with the ocean tiles' prefix.</summary>
    [DebugOption(DebugCategory, 14)]
    public void DeleteAllWaterTiles()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int n = 0;
        foreach (var root in RootsOf(scene))
            if (root.Name.StartsWith(WaterTilePrefix, StringComparison.Ordinal)) { EngineObject.Destroy(root); n++; }
        Log.Info($"Debug options: removed {n} water tiles");
    }

    /// <summary>Destroys every light component (only the light) in the scene's objects, inactive ones included.</summary>
    [DebugOption(DebugCategory, 15)]
    public void DeleteAllLights()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int n = 0;
        foreach (var root in RootsOf(scene))
            foreach (var light in root.GetComponentsInChildren<Light>(includeInactive: true)) { EngineObject.Destroy(light); n++; }
        Log.Info($"Debug options: removed {n} lights");
    }

    // ---- helpers ----

    /// <summary>A copy of the scene's top-level objects (destroying changes the live list).</summary>
    static SceneObject[] RootsOf(Scene scene)
    {
        var roots = scene.RootObjects;
        var copy = new SceneObject[roots.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = roots[i];
        return copy;
    }

    static int DestroyRoot(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.IsDestroyed) return 0;
        EngineObject.Destroy(root);
        return 1;
    }

    void DestroyRootsHolding<T>(string what) where T : class
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int n = 0;
        foreach (var root in RootsOf(scene))
        {
            if (root.IsDestroyed) continue;
            if (root.GetComponentInChildren<T>(includeInactive: true) != null) { EngineObject.Destroy(root); n++; }
        }
        Log.Info($"Debug options: removed {n} top-level objects holding {what}");
    }
}

namespace Ragtown.Platform;

/// <summary>
/// The project's physics and render layers (0–31) by name. Layer 31 is the one the game's
/// ground and sight rays leave out. Masks are 32-bit sets of layers.
/// </summary>
public static class LayerTable
{
    public const int Default = 0;
    public const int CharacterController = 1;
    public const int Ragdoll = 2;
    public const int DriverDoor = 3;
    public const int Prop = 4;
    public const int Pickup = 5;
    public const int Car = 6;
    public const int Ground = 7;
    public const int Building = 8;
    public const int Water = 9;
    public const int Trigger = 10;
    public const int Wheel = 11;
    public const int UI = 12;
    public const int IgnoreRaycast = 31;

    static readonly string[] names = new string[32];

    static LayerTable()
    {
        names[Default] = "Default";
        names[CharacterController] = "CharacterController";
        names[Ragdoll] = "Ragdoll";
        names[DriverDoor] = "DriverDoor";
        names[Prop] = "Prop";
        names[Pickup] = "Pickup";
        names[Car] = "Car";
        names[Ground] = "Ground";
        names[Building] = "Building";
        names[Water] = "Water";
        names[Trigger] = "Trigger";
        names[Wheel] = "Wheel";
        names[UI] = "UI";
        names[IgnoreRaycast] = "IgnoreRaycast";
    }

    /// <summary>The index of a named layer, or -1 (with a warning) for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        Log.Warning($"Unknown layer name \"{name}\"");
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public const int Everything = ~0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) if (l is >= 0 and < 32) m |= 1 << l; return m; }
    public static int Mask(params string[] layerNames) { int m = 0; foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; } return m; }
    /// <summary>Every layer except 31.</summary>
    public const int AllButIgnoreRaycast = ~(1 << IgnoreRaycast);
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}

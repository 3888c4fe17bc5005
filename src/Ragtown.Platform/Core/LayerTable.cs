using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Core;

/// <summary>
/// The project's 32 physics and render layers (0–31) by name. The engine names only layer 0 "Default"
/// and layer 31 "IgnoreRaycast" (the one rays leave out unless a mask names it); a game names the rest
/// with <see cref="Define"/> before its scenes are built, in every engine context (a new context knows only the
/// engine's two). Masks are 32-bit sets of layers.
/// </summary>
public static class LayerTable
{
    public const int Default = 0;
    public const int IgnoreRaycast = 31;

    /// <summary>One context's layer names.</summary>
    sealed class Names
    {
        public readonly string[] names = new string[32];
        public Names()
        {
            names[Default] = "Default";
            names[IgnoreRaycast] = "IgnoreRaycast";
        }
    }

    static string[] Table => EngineContext.Current.Get<Names>().names;

    /// <summary>Names a layer. Naming a layer again with the same name does nothing; a different name replaces it (with a warning).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32 || string.IsNullOrEmpty(name))
        {
            Log.Warning($"Layer {layer} \"{name}\" is outside 0–31 or has no name; ignored");
            return;
        }
        var n = Table;
        if (n[layer] == name) return;
        if (n[layer] != null) Log.Warning($"Layer {layer} renamed from \"{n[layer]}\" to \"{name}\"");
        n[layer] = name;
    }

    /// <summary>The index of a named layer, or -1 (with a warning) for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        var n = Table;
        for (int i = 0; i < 32; i++) if (n[i] == name) return i;
        Log.Warning($"Unknown layer name \"{name}\"");
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Table[layer] ?? "" : "";

    public const int Everything = ~0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) if (l is >= 0 and < 32) m |= 1 << l; return m; }
    public static int Mask(params string[] layerNames) { int m = 0; foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; } return m; }
    /// <summary>Every layer except 31.</summary>
    public const int AllButIgnoreRaycast = ~(1 << IgnoreRaycast);
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}

using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>The scene hierarchy view and the object inspector, hidden until the debug option shows them.</summary>
    static void AddDebugViews()
    {
        var views = new SceneObject("RuntimeHierarchy");
        var hierarchy = views.AddComponent<RuntimeHierarchy>();
        var inspectorObject = new SceneObject("RuntimeInspector");
        inspectorObject.AddComponent<RuntimeInspector>().hierarchy = hierarchy;
        views.SetActive(false);
        inspectorObject.SetActive(false);
    }
}

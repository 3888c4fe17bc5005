using System.Collections;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Common;

/// <summary>Small shared helpers.</summary>
public static class UtilityMethods
{
    /// <summary>Sum of the heights of the sizes of the direct children of <paramref name="rect"/> (a list's content height). A child without a rect transform is skipped with a warning.</summary>
    public static float GetTotalHeightOfChildren(RectTransform rect)
    {
        float total = 0f;
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child is null)
            {
                Log.Warning($"GetTotalHeightOfChildren: child '{t.GetChild(i).SceneObject.Name}' of '{rect.Name}' has no rect transform");
                continue;
            }
            total += child.SizeDelta.Y;
        }
        return total;
    }

    /// <summary>
    /// Calls <paramref name="action"/> for each element in order; the enumerator is disposed afterwards, also when the action throws.
    /// Part of the game's helper set: no code of the game calls it today (its tests do).
    /// </summary>
    public static void ForEach(IEnumerable sequence, Action<object> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        var e = sequence.GetEnumerator();
        try
        {
            while (e.MoveNext()) action(e.Current);
        }
        finally
        {
            (e as IDisposable)?.Dispose();
        }
    }

    public static void ForEach<T>(IEnumerable<T> sequence, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        using var e = sequence.GetEnumerator();
        while (e.MoveNext()) action(e.Current);
    }
}

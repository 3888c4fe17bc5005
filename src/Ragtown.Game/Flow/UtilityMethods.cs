using System.Collections;

namespace Ragtown.Game;

/// <summary>Small shared helpers.</summary>
public static class UtilityMethods
{
    /// <summary>Calls <paramref name="action"/> for each element in order; the enumerator is disposed afterwards, also when the action throws.</summary>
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

using System.Text;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Common;

/// <summary>
/// A shuffled deck of the indices 0 … length − 1, dealt one by one and reshuffled when used up.
/// A new deck never starts with the index the previous deck ended with, so no index is dealt
/// twice in a row (for length ≥ 2).
/// </summary>
public sealed class Sequence
{
    int[] sequence;
    int length;
    int current;
    int last;
    readonly Random random;

    /// <param name="length">number of indices, at least 1</param>
    /// <param name="random">random source (the active scene's when omitted, so runs repeat)</param>
    public Sequence(int length, Random random = null)
    {
        this.random = random;
        InitializeSequence(length);
    }

    public int Length => length;

    public void InitializeSequence(int length)
    {
        if (length < 1)
            throw new ArgumentOutOfRangeException(nameof(length), length, "A sequence needs at least one index to deal.");
        this.length = length;
        last = -1;
        sequence = new int[length];
        ResetSequence();
    }

    public void ResetSequence()
    {
        current = 0;
        for (int i = 0; i < length; i++) sequence[i] = i;
        ShuffleSequence();
    }

    public void ShuffleSequence()
    {
        var rng = random ?? SceneManager.ActiveScene?.Random ?? Random.Shared;
        for (int i = 0; i < length; i++)
        {
            int j = rng.Next(i, length);
            (sequence[i], sequence[j]) = (sequence[j], sequence[i]);
        }
        if (sequence[0] == last)
            (sequence[0], sequence[length - 1]) = (sequence[length - 1], sequence[0]);
        last = sequence[length - 1];
    }

    public bool IsDone() => current >= length;

    public int GetNext()
    {
        if (IsDone()) ResetSequence();
        return sequence[current++];
    }

    public override string ToString()
    {
        var sb = new StringBuilder(length * 3);
        for (int i = 0; i < length; i++) sb.Append(' ').Append(sequence[i]);
        return sb.ToString();
    }
}

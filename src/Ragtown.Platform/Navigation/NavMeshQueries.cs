/*
 * Holds the working memory for searches over the mesh's triangles: stamp arrays and a binary
 * min-heap of float keys. AllocateScratch has to run first, since NextStamp and the heap methods
 * use the arrays it creates. A mark counts only while it equals the current stamp, so starting a
 * query needs no array clearing. HeapPush and HeapPop share heapCount and neither resets it, so
 * leftovers from an abandoned search stay until the count is zeroed.
 */
using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
    // ---- shared scratch (main thread only) ----
    int[] visit;          // stamp per triangle for "seen in this query"
    int stampCounter;
    int[] openStamp, closedStamp;
    float[] gCost;
    int[] parent;
    Vector3[] entry;
    // binary heap of (f, triangle) with lazy deletion
    float[] heapKey;
    int[] heapTri;
    int heapCount;
    int[] corridor;
    Vector3[] portalLeft, portalRight;
    readonly List<int> regionTris = new();
    readonly List<float> regionCumulative = new();
    readonly Vector2[] clipA = new Vector2[16], clipB = new Vector2[16];

    /// <summary>Number of triangles the last path query expanded (for tuning and benchmarks).</summary>
    public int LastSearchNodeCount { get; private set; }

    void AllocateScratch(int n)
    {
        visit = new int[n]; openStamp = new int[n]; closedStamp = new int[n];
        gCost = new float[n]; parent = new int[n]; entry = new Vector3[n];
        heapKey = new float[Math.Max(16, n)]; heapTri = new int[Math.Max(16, n)];
        corridor = new int[Math.Max(16, n)];
        portalLeft = new Vector3[Math.Max(16, n + 1)]; portalRight = new Vector3[Math.Max(16, n + 1)];
    }

    /// <summary>
    /// New arrays hold 0 and stamps start at 1, so untouched entries never match. Before the
    /// counter could overflow, all three arrays are wiped, otherwise old marks would match reused
    /// numbers.
    /// </summary>
    int NextStamp()
    {
        if (++stampCounter == int.MaxValue)
        {
            Array.Clear(visit); Array.Clear(openStamp); Array.Clear(closedStamp);
            stampCounter = 1;
        }
        return stampCounter;
    }

    /// <summary>
    /// Moves larger parents down and writes the entry once at the end: pushing 1 onto keys [2, 5,
    /// 3] gives [1, 2, 3, 5].
    /// </summary>
    void HeapPush(float key, int tri)
    {
        if (heapCount == heapKey.Length) { Array.Resize(ref heapKey, heapCount * 2); Array.Resize(ref heapTri, heapCount * 2); }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapKey[i] = heapKey[p]; heapTri[i] = heapTri[p]; i = p;
        }
        heapKey[i] = key; heapTri[i] = tri;
    }

    /// <summary>
    /// Needs heapCount &gt; 0. The last entry refills the root and sinks below smaller children.
    /// </summary>
    int HeapPop()
    {
        int top = heapTri[0];
        heapCount--;
        if (heapCount > 0)
        {
            float key = heapKey[heapCount]; int tri = heapTri[heapCount];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= heapCount) break;
                int r = l + 1;
                int m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
                if (heapKey[m] >= key) break;
                heapKey[i] = heapKey[m]; heapTri[i] = heapTri[m]; i = m;
            }
            heapKey[i] = key; heapTri[i] = tri;
        }
        return top;
    }
}

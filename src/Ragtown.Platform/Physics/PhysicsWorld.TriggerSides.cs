namespace Ragtown.Platform.Physics;

/// <summary>
/// Which triggers look for their overlaps. A trigger whose layer meets only other triggers need not look when those
/// look for it: a car's driver's door meets only the player's reach, which looks every step anyway (it meets props
/// and pickups), so forty doors no longer query the world in every step. Of two trigger layers that meet only
/// triggers, the lower one looks. The world counts its colliders by layer for this.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly int[] solidsOnLayer = new int[32], triggersOnLayer = new int[32];
    readonly bool[] layerLooks = new bool[32];

    /// <summary>Counts the collider on its layer as it is now (in the world or not, solid or trigger).</summary>
    internal void Recount(Collider c)
    {
        if (c.countedLayer >= 0) (c.countedTrigger ? triggersOnLayer : solidsOnLayer)[c.countedLayer]--;
        c.countedLayer = -1;
        if (!c.inWorld) return;
        int layer = c.SceneObject.Layer;
        if ((uint)layer >= 32) return;
        c.countedLayer = layer;
        c.countedTrigger = c.IsTrigger;
        (c.countedTrigger ? triggersOnLayer : solidsOnLayer)[layer]++;
    }

    int SolidPartners(int layer)
    {
        int n = 0;
        for (int m = 0; m < 32; m++) if (solidsOnLayer[m] > 0 && rules.LayersCollide(layer, m)) n += solidsOnLayer[m];
        return n;
    }

    /// <summary>Before the trigger pass: the layers whose triggers look for overlaps in this step.</summary>
    void ChooseLookingTriggerLayers()
    {
        for (int l = 0; l < 32; l++)
        {
            if (triggersOnLayer[l] == 0) { layerLooks[l] = false; continue; }
            bool looks = SolidPartners(l) > 0;
            for (int m = 0; m < 32 && !looks; m++)
            {
                if (triggersOnLayer[m] == 0 || !rules.LayersCollide(l, m)) continue;
                // the same layer finds its own pairs; of two layers that meet only triggers, the lower looks
                if (m == l || (l < m && SolidPartners(m) == 0)) looks = true;
            }
            layerLooks[l] = looks;
        }
    }

    bool TriggerLooks(Collider t)
    {
        int layer = t.SceneObject.Layer;
        return (uint)layer >= 32 || layerLooks[layer];
    }
}

using Ragtown.Game.Characters;

namespace Ragtown.Game.World;

/// <summary>The player in the LOD grid: takes no decision, but wakes whatever comes within 2 m plus its reach, and can be found by zombies and cars.</summary>
public sealed class PlayerLodObject : LodObject
{
    public CharacterBase characterBase;

    protected override void OnCreate()
    {
        RadiusForAffectingOthers = 2f;
        CanAwakenOthers = true;
        characterBase ??= GetComponent<CharacterBase>();
        base.OnCreate();
    }

    public override void UpdateWithGridNode() { }
}

using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;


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

using Ragtown.Game.Characters;

namespace Ragtown.Game.World;

/// <summary>
/// Level of detail of a pedestrian or zombie: the grid's decision switches the character's ragdoll puppet on or off
/// (the character vetoes a switch to simple it cannot take). A character wakes others exactly while its puppet runs;
/// the flag is refreshed every frame, when the grid buckets the object and right after each decision. A character
/// about to wake, by this decision or any other, is first given room to stand (CharacterLodObject.Waking.cs).
/// </summary>
public partial class CharacterLodObject : LodObject
{
    public CharacterBase characterBase;

    public CharacterBase CharacterBase => characterBase;

    protected override void OnCreate()
    {
        RadiusForAffectingOthers = 1f;
        characterBase ??= GetComponent<CharacterBase>();
        base.OnCreate();
    }

    protected override void Update()
    {
        if (characterBase) CanAwakenOthers = characterBase.IsPuppetActive;
    }

    /// <summary>Also refreshes the waking flag, so every flag is current when the decision pass starts.</summary>
    public override Vector3 UpdatePosition()
    {
        if (characterBase) CanAwakenOthers = characterBase.IsPuppetActive;
        return base.UpdatePosition();
    }

    /// <summary>Where the grid's budget pass places this character this frame (by its distance from the player).</summary>
    internal int budgetBin;

    public override void UpdateWithGridNode() => Decide(mayWake: true);

    /// <summary>The decision; without <paramref name="mayWake"/> (the budget of running puppets is spent) the character is asked to go simple.</summary>
    internal void Decide(bool mayWake)
    {
        if (!characterBase) return;
        characterBase.TrySetSimple(!mayWake || TrySetSimple());
        // the flag follows the switch at once: objects deciding later in this pass see the puppet as it is now, so two
        // neighbours never take turns waking each other (one switching off as the other switches on, every frame)
        CanAwakenOthers = characterBase.IsPuppetActive;
    }
}

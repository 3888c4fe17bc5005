namespace Ragtown.Platform.Ragdoll;

/// <summary>A boost an action gives the puppet: immunity and impulse multiplier for the whole body or some groups.</summary>
public sealed class PuppetBooster
{
    public bool fullBody = true;
    public MuscleGroup[] groups = Array.Empty<MuscleGroup>();
    public float immunity = 1f;
    public float impulseMlp = 1f;

    public void Boost(PuppetBalance balance)
    {
        if (balance is null) return;
        if (fullBody) { balance.Boost(immunity, impulseMlp); return; }
        foreach (var g in groups) balance.BoostGroup(g, immunity, impulseMlp);
    }
}

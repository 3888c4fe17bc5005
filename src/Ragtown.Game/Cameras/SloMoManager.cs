namespace Ragtown.Game;

/// <summary>
/// Owner of the game's time scale. First version: the collision trigger switch (from the
/// SloMoAfterCollisionEnabled preference) and the endless slow motion toggled by the player,
/// eased in real time with the physics step scaled along; collision-triggered slow motion
/// comes with the characters.
/// </summary>
public class SloMoManager : Component
{
    public float sloMoFactor = 4f;
    public float sloMoTransitionDuration = 0.5f;
    float originalFixedDeltaTime;
    bool endlessSloMo;

    public bool TriggerSloMoAfterCollision { get; set; } = true;
    public bool SloMoActive => endlessSloMo;

    protected override void OnCreate()
    {
        originalFixedDeltaTime = Time.FixedDeltaTime;
        if (UserPreferences.SloMoAfterCollisionEnabled != null)
            TriggerSloMoAfterCollision = UserPreferences.SloMoAfterCollisionEnabled.CurrentValue == 1;
    }

    /// <summary>Switches the endless slow motion; switching it on announces <see cref="Messages.SloMoTriggered"/>.</summary>
    public void ToggleSloMo()
    {
        endlessSloMo = !endlessSloMo;
        if (endlessSloMo) GlobalHub.Post(Messages.SloMoTriggered);
    }

    /// <summary>Physics step at time scale 1.</summary>
    public float OriginalFixedDeltaTime => originalFixedDeltaTime;

    /// <summary>Ends any slow motion at once: time scale 1 and the unscaled physics step.</summary>
    public void RestoreNormalTime()
    {
        endlessSloMo = false;
        Time.TimeScale = 1f;
        if (originalFixedDeltaTime > 0f) Time.FixedDeltaTime = originalFixedDeltaTime;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.T)) ToggleSloMo();
        float target = endlessSloMo ? 1f / MathF.Max(1f, sloMoFactor) : 1f;
        if (Time.TimeScale == target) return;
        float rate = sloMoTransitionDuration > 0f ? Time.UnscaledDeltaTime / sloMoTransitionDuration : 1f;
        Time.TimeScale = MathUtil.MoveTowards(Time.TimeScale, target, rate);
        Time.FixedDeltaTime = originalFixedDeltaTime * MathF.Max(Time.TimeScale, 0.05f);
    }
}

using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Cameras;

/// <summary>
/// Owner of the game's time scale. Slow motion runs for <see cref="sloMoDuration"/> real seconds
/// after a player-driven car knocks a character off balance, or without end while the player has
/// it switched on (button or key T). The time scale eases towards its target at
/// 1 / <see cref="sloMoTransitionDuration"/> per real second, and the physics step is scaled with
/// it so that physics stays smooth. While a full-screen advertisement is open, time and sound stop.
/// </summary>
public class SloMoManager : Component
{
    /// <summary>Real seconds of a collision-triggered slow motion.</summary>
    public float sloMoDuration = 3f;
    /// <summary>Real seconds to move the time scale by 1.</summary>
    public float sloMoTransitionDuration = 0.5f;
    /// <summary>Slow-down factor: the slow-motion time scale is 1 / factor.</summary>
    public float sloMoFactor = 4f;
    /// <summary>Real time of slow motion left; may go below 0.</summary>
    public float sloMoRealtimeDuration;
    /// <summary>When false the manager leaves time scale, physics step and volume alone.</summary>
    public bool lerpTimescale = true;
    /// <summary>How long a car hit counts as the cause of a loss of balance (scaled seconds).</summary>
    public const float rememberCollisionDuration = 0.1f;

    float originalFixedDeltaTime;
    /// <summary>When each character was last hit by a player-driven car (scaled game time), keyed by the character itself.</summary>
    readonly Dictionary<object, float> pedestrianCollisionTimes = new(ReferenceEqualityComparer.Instance);
    readonly List<object> staleRecords = new();
    bool mutedForAd;
    Action<int> onSloMoAfterCollisionEnabledValueChanged;
    Action<float> onFixedDeltaTimeChanged;
    Action<CharacterBase> onCarCollisionWithCharacter, tryTriggerSloMo;

    public bool TriggerSloMoAfterCollision { get; set; } = true;
    /// <summary>Slow motion is running (time left above 0).</summary>
    public bool SloMoActive { get; private set; }

    /// <summary>Physics step at time scale 1.</summary>
    public float OriginalFixedDeltaTime => originalFixedDeltaTime;

    protected override void OnCreate()
    {
        originalFixedDeltaTime = Time.FixedDeltaTime;
        onSloMoAfterCollisionEnabledValueChanged = OnSloMoAfterCollisionEnabledValueChanged;
        onFixedDeltaTimeChanged = OnFixedDeltaTimeChanged;
        onCarCollisionWithCharacter = OnCarCollisionWithCharacter;
        tryTriggerSloMo = TryTriggerSloMo;
        var pref = UserPreferences.SloMoAfterCollisionEnabled;
        if (pref != null)
        {
            pref.ValueChanged += onSloMoAfterCollisionEnabledValueChanged;
            TriggerSloMoAfterCollision = pref.CurrentValue > 0;
        }
    }

    protected override void OnEnable()
    {
        GlobalHub.Connect(Messages.CarCollidedWithCharacter, onCarCollisionWithCharacter);
        GlobalHub.Connect(Messages.TryTriggerSloMo, tryTriggerSloMo);
        GlobalHub.Connect(Messages.FixedDeltaTimeChanged, onFixedDeltaTimeChanged);
    }

    protected override void OnDisable()
    {
        GlobalHub.Disconnect(Messages.CarCollidedWithCharacter, onCarCollisionWithCharacter);
        GlobalHub.Disconnect(Messages.TryTriggerSloMo, tryTriggerSloMo);
        GlobalHub.Disconnect(Messages.FixedDeltaTimeChanged, onFixedDeltaTimeChanged);
    }

    protected override void OnDestroy()
    {
        var pref = UserPreferences.SloMoAfterCollisionEnabled;
        if (pref != null) pref.ValueChanged -= onSloMoAfterCollisionEnabledValueChanged;
    }

    public void OnSloMoAfterCollisionEnabledValueChanged(int value) => TriggerSloMoAfterCollision = value > 0;

    public void OnFixedDeltaTimeChanged(float deltaTime)
    {
        if (float.IsFinite(deltaTime) && deltaTime > 0f) originalFixedDeltaTime = deltaTime;
    }

    /// <summary>A player-driven car hit this character.</summary>
    public void OnCarCollisionWithCharacter(CharacterBase character)
    {
        if (character is not null) OnCarCollisionWithCharacter((object)character);
    }

    /// <summary>This character lost its balance (the player never starts slow motion).</summary>
    public void TryTriggerSloMo(CharacterBase character)
    {
        if (character is not null) TryTriggerSloMo(character, character.CharacterType == CharacterTypes.Player);
    }

    /// <summary>
    /// Remembers when a player-driven car hit this character (scaled game time), keyed by the character object
    /// (two characters with the same hash code keep their own records). Records older than
    /// <see cref="rememberCollisionDuration"/> are dropped, so the map holds only the hits that can still count.
    /// </summary>
    public void OnCarCollisionWithCharacter(object character)
    {
        if (character is null) return;
        PruneCollisionRecords();
        pedestrianCollisionTimes[character] = Time.GameTime;
    }

    /// <summary>Characters with a car-hit record still kept.</summary>
    public int CollisionRecordCount => pedestrianCollisionTimes.Count;

    void PruneCollisionRecords()
    {
        if (pedestrianCollisionTimes.Count == 0) return;
        float now = Time.GameTime;
        foreach (var kv in pedestrianCollisionTimes)
            if (now - kv.Value > rememberCollisionDuration) staleRecords.Add(kv.Key);
        for (int i = 0; i < staleRecords.Count; i++) pedestrianCollisionTimes.Remove(staleRecords[i]);
        staleRecords.Clear();
    }

    /// <summary>
    /// A character lost its balance: slow motion starts when a player-driven car hit it within
    /// <see cref="rememberCollisionDuration"/>. A running slow motion with more time left is not shortened.
    /// </summary>
    public void TryTriggerSloMo(object character, bool isPlayer)
    {
        if (character is null || !TriggerSloMoAfterCollision || isPlayer) return;
        if (!pedestrianCollisionTimes.TryGetValue(character, out float hitTime)) return;
        if (Time.GameTime - hitTime > rememberCollisionDuration)
        {
            pedestrianCollisionTimes.Remove(character);
            return;
        }
        if (sloMoRealtimeDuration < sloMoDuration)
        {
            sloMoRealtimeDuration = sloMoDuration;
            GlobalHub.Post(Messages.SloMoTriggered);
        }
    }

    /// <summary>Ends a running slow motion at once, or starts one without end (announced with <see cref="Messages.SloMoTriggered"/>).</summary>
    public void ToggleSloMo()
    {
        if (sloMoRealtimeDuration > 0f)
        {
            sloMoRealtimeDuration = 0f;
            SloMoActive = false;
        }
        else
        {
            sloMoRealtimeDuration = float.MaxValue;
            SloMoActive = true;
            GlobalHub.Post(Messages.SloMoTriggered);
        }
    }

    /// <summary>Ends any slow motion at once: time scale 1 and the unscaled physics step.</summary>
    public void RestoreNormalTime()
    {
        sloMoRealtimeDuration = 0f;
        SloMoActive = false;
        Time.TimeScale = 1f;
        if (originalFixedDeltaTime > 0f) Time.FixedDeltaTime = originalFixedDeltaTime;
    }

    protected override void Update()
    {
        // a screen holding the world holds slow motion with it (its real-time length included)
        if (Time.Paused && !AdController.FullScreenAdOpen) return;
        if (Input.GetKeyDown(Key.T)) ToggleSloMo();
        PruneCollisionRecords();
        float realDt = Time.UnscaledDeltaTime;
        if (sloMoRealtimeDuration != float.MaxValue) sloMoRealtimeDuration -= realDt;
        SloMoActive = sloMoRealtimeDuration > 0f;
        float target = SloMoActive ? 1f / MathF.Max(1f, sloMoFactor) : 1f;

        if (AdController.FullScreenAdOpen)
        {
            Time.TimeScale = 0f;
            AudioSystem.MasterVolume = 0f;
            mutedForAd = true;
            return;
        }
        if (!lerpTimescale) return;

        float rate = sloMoTransitionDuration > 0f ? realDt / sloMoTransitionDuration : 1f;
        Time.TimeScale = MathUtil.MoveTowards(Time.TimeScale, target, rate);
        Time.FixedDeltaTime = originalFixedDeltaTime * Time.TimeScale;
        // the volume is only given back after an advertisement muted it, so the scene's fade-in is left alone
        if (mutedForAd)
        {
            AudioSystem.MasterVolume = 1f;
            mutedForAd = false;
        }
    }

    /// <summary>
    /// While a full-screen advertisement is open the hold is written again after the frame's tweens,
    /// so the scene's volume fade-in cannot bring the sound back under the video.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!AdController.FullScreenAdOpen) return;
        Time.TimeScale = 0f;
        AudioSystem.MasterVolume = 0f;
        mutedForAd = true;
    }
}

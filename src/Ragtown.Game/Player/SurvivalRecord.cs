using System.Globalization;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Player;

/// <summary>
/// The player's record for the death notice: how long the current life has lasted in play (real seconds on foot or
/// driving; the menu, the camera flight, the settings and the shop, and a stopped clock do not count), how many
/// zombies the player knocked out in this life and since the game was started (that count lives as long as the game
/// runs: a restart keeps it, closing the game ends it), and the best time, kept in the store under
/// <see cref="BestTimeKey"/> (whole seconds).
/// A zombie counts as the player's when it dies struck by the player's car in the last <see cref="CarStrikeWindow"/>
/// seconds, hit by the player's gun in the last <see cref="GunHitWindow"/> seconds, or within
/// <see cref="BlowReach"/> of the player on foot (a punch or a swung prop).
/// </summary>
public sealed class SurvivalRecord : Component
{
    public const string BestTimeKey = "bestSurvivalSeconds";
    public const float CarStrikeWindow = 3f, GunHitWindow = 1f, BlowReach = 2.5f;

    /// <summary>What outlives a restart: the engine's count, until the game closes.</summary>
    sealed class Session { public int knockouts; }

    public PlayerController player;

    float lastedSeconds;
    int knockouts;
    bool ended, newBest;
    int bestAtEnd;
    readonly Dictionary<CharacterBase, float> struckByCarAt = new();
    readonly List<CharacterBase> expired = new();

    /// <summary>Seconds of play in the current life.</summary>
    public float LastedSeconds => lastedSeconds;
    /// <summary>Zombies knocked out by the player in the current life.</summary>
    public int Knockouts => knockouts;
    /// <summary>Zombies knocked out by the player since the game was started (all lives).</summary>
    public static int SessionKnockouts => EngineContext.Current.Get<Session>().knockouts;
    /// <summary>The longest life on record, whole seconds (0 before the first death).</summary>
    public static int BestSeconds => Math.Max(0, PrefsStore.GetInt(BestTimeKey, 0));
    public bool Ended => ended;

    protected override void OnCreate()
    {
        GlobalHub.Connect<CharacterBase>(Messages.CharacterDied, OnCharacterDied);
        GlobalHub.Connect<CharacterBase>(Messages.CarCollidedWithCharacter, OnCarCollidedWithCharacter);
    }

    protected override void OnDestroy()
    {
        GlobalHub.Disconnect<CharacterBase>(Messages.CharacterDied, OnCharacterDied);
        GlobalHub.Disconnect<CharacterBase>(Messages.CarCollidedWithCharacter, OnCarCollidedWithCharacter);
    }

    protected override void Update()
    {
        if (ended || Time.TimeScale <= 0f) return;
        var gc = GameController.Instance;
        var state = gc ? gc.GameStateManager?.CurrentState : null;
        if (state is OnFootState or InCarState) lastedSeconds += Time.UnscaledDeltaTime;
        if (struckByCarAt.Count == 0) return;
        float now = Time.GameTime;
        foreach (var kv in struckByCarAt)
            if (!kv.Key || now - kv.Value > CarStrikeWindow) expired.Add(kv.Key);
        for (int i = 0; i < expired.Count; i++) struckByCarAt.Remove(expired[i]);
        expired.Clear();
    }

    void OnCarCollidedWithCharacter(CharacterBase character)
    {
        if (character && character.CharacterType == CharacterTypes.Zombie) struckByCarAt[character] = Time.GameTime;
    }

    void OnCharacterDied(CharacterBase character)
    {
        if (!character || character.CharacterType != CharacterTypes.Zombie) return;
        bool byPlayer = KnockedOutByPlayer(character);
        struckByCarAt.Remove(character);
        if (!byPlayer || ended) return;
        knockouts++;
        EngineContext.Current.Get<Session>().knockouts++;
    }

    /// <summary>Whether the player's car, gun or blow brought the zombie down.</summary>
    public bool KnockedOutByPlayer(CharacterBase zombie)
    {
        float now = Time.GameTime;
        if (struckByCarAt.TryGetValue(zombie, out float struck) && now - struck <= CarStrikeWindow) return true;
        if (zombie.lastTargetedByGunTime > 0f && now - zombie.lastTargetedByGunTime <= GunHitWindow) return true;
        var p = player;
        if (!p || !p.SceneObject.ActiveInHierarchy || p.IsDead) return false;
        return Vector3.Distance(p.Transform.Position, zombie.Transform.Position) <= BlowReach;
    }

    /// <summary>Ends the life (the clock stops) and stores the time when it beats the best. Only the first call counts.</summary>
    public void EndLife()
    {
        if (ended) return;
        ended = true;
        int seconds = (int)MathF.Floor(lastedSeconds);
        int best = BestSeconds;
        newBest = seconds > best;
        if (newBest)
        {
            PrefsStore.SetInt(BestTimeKey, seconds);
            PrefsStore.Save();
            best = seconds;
        }
        bestAtEnd = best;
        Log.Info($"The player lasted {FormatTime(lastedSeconds)} (best {FormatTime(best)}) and knocked out {knockouts} zombies ({SessionKnockouts} this session)");
    }

    /// <summary>
    /// The lines under "You died!": the time lasted with the best one, and the zombies knocked out in this life and
    /// since the game was started (left out while zombies are off and none was ever knocked out). Ends the life.
    /// </summary>
    public string DeathSummary()
    {
        EndLife();
        string time = newBest ? $"You lasted {FormatTime(lastedSeconds)}, a new best!" : $"You lasted {FormatTime(lastedSeconds)} (best {FormatTime(bestAtEnd)})";
        int session = SessionKnockouts;
        bool zombiesOff = (UserPreferences.DisableZombies?.CurrentValue ?? 0) == 1;
        if (zombiesOff && session == 0) return time;
        string zombies = knockouts == 1 ? "1 zombie" : $"{knockouts} zombies";
        string since = session == knockouts ? "" : $" ({session} since the game started)";
        return $"{time}\nKnocked out {zombies}{since}";
    }

    /// <summary>m:ss, or h:mm:ss from an hour on.</summary>
    public static string FormatTime(float seconds)
    {
        int s = float.IsFinite(seconds) ? Math.Max(0, (int)MathF.Floor(seconds)) : 0;
        var inv = CultureInfo.InvariantCulture;
        return s >= 3600
            ? string.Format(inv, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(inv, "{0}:{1:00}", s / 60, s % 60);
    }
}

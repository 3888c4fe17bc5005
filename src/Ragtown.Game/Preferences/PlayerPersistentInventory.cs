using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Game.Flow;
using Ragtown.Platform.Storage;

namespace Ragtown.Game.Preferences;

/// <summary>What the player owns across runs: the ammunition under "player_ammo" (the count read for each engine).</summary>
public static class PlayerPersistentInventory
{
    public const string PlayerAmmoKey = "player_ammo";
    /// <summary>The most ammunition the player can own; stored counts outside 0…this are clamped on read.</summary>
    public const int MaxPlayerAmmo = 99_999;

    sealed class Owned { public int playerAmmo; }
    static Owned S => EngineContext.Current.Get<Owned>();

    /// <summary>Reads the stored ammunition (0 when absent), clamped to 0…<see cref="MaxPlayerAmmo"/>. Posts nothing.</summary>
    public static void Init()
    {
        int stored = PrefsStore.GetInt(PlayerAmmoKey, 0);
        int ammo = S.playerAmmo = Math.Clamp(stored, 0, MaxPlayerAmmo);
        if (ammo != stored) Log.Warning($"Stored \"{PlayerAmmoKey}\" of {stored} is outside 0…{MaxPlayerAmmo}; using {ammo}");
    }

    /// <summary>Clamped to 0…<see cref="MaxPlayerAmmo"/>. A change is stored, flushed to disk at once (a quit or crash must not lose bought ammunition) and announced with PlayerAmmoChanged.</summary>
    public static int PlayerAmmo
    {
        get => S.playerAmmo;
        set
        {
            value = Math.Clamp(value, 0, MaxPlayerAmmo);
            var s = S;
            if (value == s.playerAmmo) return;
            s.playerAmmo = value;
            PrefsStore.SetInt(PlayerAmmoKey, value);
            PrefsStore.Save();
            GlobalHub.Post(Messages.PlayerAmmoChanged);
        }
    }
}

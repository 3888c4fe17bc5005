using Ragtown.Platform.Storage;

namespace Ragtown.Game.Flow;

/// <summary>What the player owns across runs: the ammunition under "player_ammo".</summary>
public static class PlayerPersistentInventory
{
    public const string PlayerAmmoKey = "player_ammo";
    static int playerAmmo;

    /// <summary>Reads the stored ammunition (0 when absent). Posts nothing.</summary>
    public static void Init() => playerAmmo = PrefsStore.GetInt(PlayerAmmoKey, 0);

    /// <summary>A change is stored, flushed to disk at once (a quit or crash must not lose bought ammunition) and announced with PlayerAmmoChanged.</summary>
    public static int PlayerAmmo
    {
        get => playerAmmo;
        set
        {
            if (value == playerAmmo) return;
            playerAmmo = value;
            PrefsStore.SetInt(PlayerAmmoKey, value);
            PrefsStore.Save();
            GlobalHub.Post(Messages.PlayerAmmoChanged);
        }
    }
}

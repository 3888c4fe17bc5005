/*
 * Follows the ammunition count from the stored file through the inventory to the gun that fires
 * it. The inventory keeps the count between 0 and MaxPlayerAmmo, and the gun adds its own rounds
 * to it. TriggerFinger pulls the trigger in every frame and notes the time of each shot, so the
 * number of shots can be checked.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Storage;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>Stored ammunition read from a hand-edited or damaged prefs.json: clamped on read, and the gun always counts right.</summary>
public class GunStoredAmmoTests
{
    /// <summary>
    /// The shots are limited by rounds or by time: 3 + 0 gives 3 and 3 + 4 gives 7, while the
    /// largest count is held to 2 / 0.1 = 20.
    /// </summary>
    public static TheoryData<string, int, int> StoredCounts => new()
    {
        // the stored text, what the inventory reads, and the shots a 3-round gun fires in 2 s (0.1 s apart)
        { "2147483647", PlayerPersistentInventory.MaxPlayerAmmo, 20 },
        { "-5", 0, 3 },
        { "-2147483648", 0, 3 },
        { "4", 4, 7 },
    };

    [Theory]
    [MemberData(nameof(StoredCounts))]
    public void The_gun_fires_its_own_rounds_then_the_stored_whatever_the_file_holds(string stored, int read, int shots)
    {
        using var host = GunTestKit.NewHost();
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(PrefsStore.FilePath, $"{{\"{PlayerPersistentInventory.PlayerAmmoKey}\": {stored}}}");
        // NewHost has already run Init, so the file written here takes effect only after the store
        // is reloaded and Init reads the count again.
        PrefsStore.Reload();
        PlayerPersistentInventory.Init();
        Assert.Equal(read, PlayerPersistentInventory.PlayerAmmo);

        Gun gun = null; TriggerFinger finger = null;
        host.LoadScene(s =>
        {
            gun = GunTestKit.Shooter(new Vector3(0, 1, 0), Vector3.UnitZ, startingAmmo: 3, interval: 0.1f, delay: 0f);
            finger = gun.SceneObject.AddComponent<TriggerFinger>();
            finger.gun = gun;
        });
        Assert.Equal(3 + read, gun.CurrentAmmo);
        host.RunFor(2f, 1f / 50f);

        // At 50 frames a second 0.1 s is five frames, and rounding can make it six. Then 100
        // frames hold 17 shots, which is the lower limit for the long case, while 3 and 7 must
        // match exactly.
        Assert.InRange(finger.shotTimes.Count, Math.Min(shots, 17), shots);
        Assert.True(gun.CurrentAmmo >= 0);
    }

    [Fact]
    public void Counts_set_in_play_stay_in_range_and_the_sum_never_overflows()
    {
        using var host = GunTestKit.NewHost();
        PlayerPersistentInventory.PlayerAmmo = int.MaxValue;
        Assert.Equal(PlayerPersistentInventory.MaxPlayerAmmo, PlayerPersistentInventory.PlayerAmmo);
        PlayerPersistentInventory.PlayerAmmo = -1;
        Assert.Equal(0, PlayerPersistentInventory.PlayerAmmo);
        Gun gun = null;
        host.LoadScene(s => gun = GunTestKit.Shooter(Vector3.Zero, Vector3.UnitZ, startingAmmo: int.MaxValue));
        PlayerPersistentInventory.PlayerAmmo = PlayerPersistentInventory.MaxPlayerAmmo;
        // Added as plain ints, the two counts would wrap round to a negative number, so the sum
        // has to stop at int.MaxValue.
        Assert.Equal(int.MaxValue, gun.CurrentAmmo);
    }
}

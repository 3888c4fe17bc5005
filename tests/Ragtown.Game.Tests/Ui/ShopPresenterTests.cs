/*
 * Runs the shop inside the game's real scene: clicks its selectors and boxes, then checks the
 * preview, the game's player or car, the stored preferences and the posted messages together. Most
 * tests begin with OpenFromMenu, which loads the game and enters the shop as a player would;
 * others load the game themselves to open the shop during play, to start from stored choices or to
 * drive the skin controller directly. The presenter passes choices on to the two skin controllers,
 * which dress a display copy and the one used in play, so tests look at both. Values in PrefsStore
 * count as a start condition only if they are set before the game loads.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>The shop in the real game scene: selectors, previews, skins on the game player and car, ammunition.</summary>
public class ShopPresenterTests
{
    /// <summary>
    /// Sets a preference, loads, clicks, then confirms the state, in that order: the preset must be
    /// stored before the load to have any effect. The state check makes a failed opening show here
    /// and not as a puzzling failure in the calling test.
    /// </summary>
    static (GameController gc, ShopPresenter shop) OpenFromMenu(Platform.Hosting.HeadlessHost host)
    {
        // a quality preset already chosen: the first launch's detection and its notifications stay out of these tests
        PrefsStore.SetInt("QualityPreset", 2);
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.shopButton);
        Assert.IsType<ShopUiState>(gc.UiStateManager.CurrentState);
        return (gc, gc.shopPresenter);
    }

    /// <summary>
    /// The chest is where a material's Top colour can be seen on a rig, so comparing the two shows
    /// what is really worn, not just which index is selected. The rig must have a chest bone with a
    /// mesh renderer on it.
    /// </summary>
    static Color ChestColour(HumanoidRig rig) => rig[HumanBone.Chest].SceneObject.GetComponent<MeshRenderer>().Material.Color;

    /// <summary>
    /// Runs one rule over four selectors. With 8 entries, left takes 0 to 7 and right takes 7 back
    /// to 0, so neither end ever produces -1 or 8.
    /// </summary>
    [Theory]
    [InlineData("body")]
    [InlineData("material")]
    [InlineData("car")]
    [InlineData("paint")]
    public void Left_on_the_first_choice_wraps_to_the_last_and_right_on_the_last_back_to_the_first(string selector)
    {
        using var host = FlowTestKit.NewHost();
        var (_, shop) = OpenFromMenu(host);
        // The index is a function because it has to be read again after each click, while the
        // buttons and the count can be read once. The casts give the lambdas a type, which the
        // tuple arms could not infer for themselves.
        var (left, right, count, index) = selector switch
        {
            "body" => (shop.playerSkinLeftButton, shop.playerSkinRightButton, shop.playerSkinController.PlayerMeshes.Count, (Func<int>)(() => shop.playerSkinIndex)),
            "material" => (shop.playerMaterialLeftButton, shop.playerMaterialRightButton, shop.playerSkinController.PlayerMaterials.Count, () => shop.playerMaterialIndex),
            "car" => (shop.carLeftButton, shop.carRightButton, shop.carSkinController.ShopCarTemplates.Count, () => shop.carSkinIndex),
            _ => (shop.carMaterialLeftButton, shop.carMaterialRightButton, shop.carSkinController.CarMaterials.Count, (Func<int>)(() => shop.carMaterialIndex)),
        };
        // Nothing is stored in a new host, so all selectors start on the first entry; the wrap to
        // the left depends on that.
        Assert.Equal(0, index());
        FlowTestKit.Click(host, left);
        Assert.Equal(count - 1, index());
        FlowTestKit.Click(host, right);
        Assert.Equal(0, index());
    }

    [Fact]
    public void A_body_and_a_material_from_the_shop_are_worn_by_the_preview_and_the_game_player_and_stored()
    {
        using var host = FlowTestKit.NewHost();
        var (gc, shop) = OpenFromMenu(host);
        var skins = shop.playerSkinController;
        var pc = gc.playerController;
        // The starting body is a man's, so the change to the second body can be seen in IsMale.
        Assert.True(pc.IsMale);
        FlowTestKit.Click(host, shop.playerSkinRightButton);   // the second body is a woman's
        Assert.False(skins.PlayerMeshes[1].IsMale);
        Assert.Equal(skins.PlayerMeshes[1].Name, shop.playerSkinText.Value);
        // The player's own flag must follow the body, since other behaviour, such as the jump
        // voice, depends on it.
        Assert.False(pc.IsMale);
        Assert.Equal(1, PrefsStore.GetInt(PlayerSkinController.PlayerSkinKey));
        // Both figures are checked: the one in play and the one in the preview are separate rigs,
        // and dressing one does not dress the other.
        Assert.True(skins.gamePlayerSkinnedMeshRenderer.Build.Female && skins.shopPlayerSkinnedMeshRenderer.Build.Female);

        FlowTestKit.Click(host, shop.playerMaterialLeftButton); // the last material
        // A left click from material 0 wraps to the end, so the expected index comes from the
        // list's length and not from a fixed number.
        int last = skins.PlayerMaterials.Count - 1;
        var top = skins.PlayerMaterials[last].Colours.Top;
        Assert.Equal(top, ChestColour(skins.gamePlayerSkinnedMeshRenderer));
        Assert.Equal(top, ChestColour(skins.shopPlayerSkinnedMeshRenderer));
        Assert.Equal(last, PrefsStore.GetInt(PlayerSkinController.PlayerMaterialKey));
        Assert.Equal(skins.PlayerMaterials[last].Name, shop.playerMaterialText.Value);
    }

    [Fact]
    public void A_woman_chosen_in_the_shop_jumps_with_a_womans_voice()
    {
        using var host = FlowTestKit.NewHost();
        var (gc, shop) = OpenFromMenu(host);
        FlowTestKit.Click(host, shop.playerSkinRightButton);
        FlowTestKit.Click(host, shop.backButton);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        // Makes the choice of list visible in a count: a jump that still drew on the men's clips
        // would find none and play nothing.
        pc.maleJumpClips.Clear();  // only the women's voices can sound now
        // Lets the player come to rest on the ground first, as the jump is recognised below by
        // onGround turning false.
        host.RunFor(0.5f);
        int before = pc.playerAudioSource.OneShotCount;
        GlobalHub.Post(Messages.JumpButtonClicked);
        Assert.True(host.StepUntil(() => !pc.playerMovementController.onGround, 30));
        // One jump, one sound; a higher count would mean the voice was triggered more than once.
        Assert.Equal(before + 1, pc.playerAudioSource.OneShotCount);
    }

    [Fact]
    public void A_car_model_from_the_shop_replaces_the_players_car_which_becomes_the_current_car()
    {
        using var host = FlowTestKit.NewHost();
        var (_, shop) = OpenFromMenu(host);
        var cars = shop.carSkinController;
        var before = cars.playerCar;
        // Record keeps the payload of each post, so the later comparison checks the number of
        // messages and the car they carry at once.
        var current = PlayerTestKit.Record<VehicleController>(Messages.SetCurrentCar);
        // Opening the shop may already have asked for renders, so only the increase from here on
        // is compared.
        int renders = shop.shopCarCamera.RenderRequestCount;
        FlowTestKit.Click(host, shop.carRightButton);
        Assert.NotSame(before, cars.playerCar);
        // The old car must be gone, not merely replaced in the field, or two player cars would
        // stand in the scene.
        Assert.True(before.IsDestroyed);
        Assert.Equal(cars.ShopCarTemplates[1].Name, cars.playerCar.Name);
        Assert.Equal(cars.ShopCarTemplates[1].Name, shop.carText.Value);
        // A single post with the new car's controller. Without it, listeners would go on holding
        // the destroyed car.
        Assert.Equal(new[] { cars.playerCar.GetComponent<VehicleController>() }, current);
        Assert.Equal(cars.ShopCarTemplates[1].Name, cars.shopCar.Name);
        Assert.Equal(renders + 1, shop.shopCarCamera.RenderRequestCount);

        // a paint: the display car and the player's car, one more render of the preview
        FlowTestKit.Click(host, shop.carMaterialRightButton);
        var paint = cars.CarMaterials[1].Material;
        // Compared by reference: the cars must carry the very material from the list, not a copy
        // of it. The lookup relies on each car model having its body at Chassis/Body.
        Assert.Same(paint, cars.playerCar.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>().Material);
        Assert.Same(paint, cars.shopCar.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>().Material);
        Assert.Equal(renders + 2, shop.shopCarCamera.RenderRequestCount);
    }

    [Fact]
    public void The_previews_get_render_targets_of_their_images_size_at_the_first_opening_and_keep_them()
    {
        using var host = FlowTestKit.NewHost();
        var (gc, shop) = OpenFromMenu(host);
        var rt = shop.shopPlayerSkinCamera.TargetTexture;
        Assert.NotNull(rt);
        Assert.Same(rt, shop.playerSkinRawImage.Texture);
        var rect = shop.playerSkinRawImage.RectTransform.ScreenRect;
        // The cast cuts off fractions, so a rect 200.7 wide gets a target 200 wide.
        Assert.Equal(((int)rect.Width, (int)rect.Height), (rt.Width, rt.Height));
        // The two previews are drawn differently. The player's camera stays enabled while the shop
        // is open, whereas the car's stays disabled and draws only when a render is requested.
        Assert.True(shop.shopPlayerSkinCamera.Enabled);
        Assert.NotSame(shop.shopPlayerSkinCamera, Camera.Main);
        Assert.NotNull(shop.shopCarCamera.TargetTexture);
        Assert.False(shop.shopCarCamera.Enabled);

        FlowTestKit.Click(host, shop.backButton);
        Assert.False(shop.shopPlayerSkinCamera.Enabled);
        Assert.False(shop.shopObjectsParent.ActiveSelf);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.shopButton);
        // The second opening must reuse the first target; a new one at each visit would leave the
        // old ones to pile up.
        Assert.Same(rt, shop.shopPlayerSkinCamera.TargetTexture);
    }

    /// <summary>
    /// Covers the sizes a layout can report before it is ready: zero, negative, a fraction below
    /// one and not a number. Casting alone would turn 0.4 into 0, so the lower limit has to hold
    /// after the conversion.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0.4f)]
    [InlineData(float.NaN, 20f)]
    public void A_preview_target_is_at_least_one_pixel_whatever_the_rect_reports(float width, float height)
    {
        using var host = FlowTestKit.NewHost();
        RectTransform rect = null;
        // A bare canvas is enough, because the method under test is static and needs only a rect.
        host.LoadScene(_ => rect = new SceneObject("Canvas").AddComponent<Canvas>().SceneObject.AddComponent<RectTransform>());
        host.Step();
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        var rt = ShopPresenter.GetRenderTextureForRectTransform(rect);
        Assert.True(rt.Width >= 1 && rt.Height >= 1);
        // A missing rect gives a usable target as well, not an exception.
        Assert.True(ShopPresenter.GetRenderTextureForRectTransform(null).Width >= 1);
    }

    /// <summary>
    /// Each small box adds 500, so two give 1000; the big box adds 2500, which makes 3500 in all.
    /// </summary>
    [Fact]
    public void Two_taps_on_the_small_box_add_1000_rounds_post_twice_and_are_on_disk_at_once()
    {
        using var host = FlowTestKit.NewHost();
        var (_, shop) = OpenFromMenu(host);
        var changes = PlayerTestKit.Count(Messages.PlayerAmmoChanged);
        int before = PlayerPersistentInventory.PlayerAmmo;
        FlowTestKit.Click(host, shop.smallAmmoBoxButton);
        FlowTestKit.Click(host, shop.smallAmmoBoxButton);
        Assert.Equal(before + 1000, PlayerPersistentInventory.PlayerAmmo);
        Assert.Equal(2, changes());
        // The test saves nothing itself, so finding the new total in the file shows that the
        // purchase did.
        Assert.Contains($"\"player_ammo\": {before + 1000}", File.ReadAllText(PrefsStore.FilePath));
        FlowTestKit.Click(host, shop.bigAmmoBoxButton);
        Assert.Equal(before + 3500, PlayerPersistentInventory.PlayerAmmo);
        Assert.Equal($"Ammo: {before + 3500}", shop.ammoCountText.Value);
    }

    [Fact]
    public void A_rewarded_video_that_never_completes_adds_nothing_and_a_completed_one_adds_the_reward()
    {
        using var host = FlowTestKit.NewHost();
        var (_, shop) = OpenFromMenu(host);
        var notes = PlayerTestKit.Record<string>(Messages.ShowNotificationText);
        int before = PlayerPersistentInventory.PlayerAmmo;
        // No video can be shown at this point, so the request ends in a notification and leaves
        // the ammunition alone.
        shop.RequestRewardedAd(); // from the menu, before the advertising service has started: no video
        host.RunFor(1f);
        Assert.Equal(before, PlayerPersistentInventory.PlayerAmmo);
        Assert.Equal(new[] { AdController.NoVideoText }, notes);

        // Calls the completion handler directly, as if a video had run to its end. The reward
        // hangs on this call and not on the request.
        shop.OnFinishedRewardedAd();
        Assert.Equal(before + shop.rewardedAmmoAmount, PlayerPersistentInventory.PlayerAmmo);
        // The list still holds the first note, so this also shows that completing added exactly
        // one more.
        Assert.Equal(new[] { AdController.NoVideoText, $"Earned {shop.rewardedAmmoAmount} ammo" }, notes);
    }

    /// <summary>
    /// The shop takes the button away only for as long as it is open. Closing must also lead back
    /// to the on-foot state, so play goes on where it stopped.
    /// </summary>
    [Fact]
    public void Opening_the_shop_in_play_hides_the_settings_button_and_closing_it_shows_it_again()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var settings = gc.settingsButtonObject;
        Assert.True(settings.ActiveSelf);
        FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
        Assert.True(gc.shopPresenter.IsShown);
        Assert.False(settings.ActiveSelf);
        FlowTestKit.Click(host, gc.shopPresenter.backButton);
        Assert.False(gc.shopPresenter.IsShown);
        Assert.True(settings.ActiveSelf);
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
    }

    /// <summary>
    /// The counterpart of the test above: closing must restore what was there before the shop, not
    /// simply show the button, which has no place over the main menu.
    /// </summary>
    [Fact]
    public void Closing_the_shop_opened_from_the_menu_leaves_the_in_game_settings_button_hidden()
    {
        using var host = FlowTestKit.NewHost();
        var (gc, shop) = OpenFromMenu(host);
        FlowTestKit.Click(host, shop.backButton);
        Assert.IsType<MainMenuUiState>(gc.UiStateManager.CurrentState);
        Assert.False(gc.settingsButtonObject.ActiveSelf);
    }

    /// <summary>
    /// Wrapping with 8 entries: 11 becomes 3 and 9 becomes 1, while -1 and -9 both become 7. The
    /// negative rows matter because C# gives -9 % 8 as -1, so a plain remainder would still lie
    /// outside the list.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 1, 6, false)]   // stored and valid: a woman's body
    [InlineData(11, 9, 3, 1, true)]    // past the end of both lists (8 each): wrapped round
    [InlineData(-1, -9, 7, 7, true)]   // below the start
    public void Stored_skin_choices_are_worn_at_start_and_ones_outside_the_lists_are_wrapped_and_stored_again(
        int storedSkin, int storedMaterial, int skin, int material, bool rewritten)
    {
        using var host = FlowTestKit.NewHost();
        PrefsStore.SetInt(PlayerSkinController.PlayerSkinKey, storedSkin);
        PrefsStore.SetInt(PlayerSkinController.PlayerMaterialKey, storedMaterial);
        PrefsStore.Save();
        PrefsStore.Reload();
        var gc = FlowTestKit.LoadGame(host);
        var skins = gc.shopPresenter.playerSkinController;
        // The wrapped numbers in the rows hold only for lists of 8, so a changed length fails here
        // with a clear cause.
        Assert.Equal(8, skins.PlayerMeshes.Count);
        Assert.Equal(8, skins.PlayerMaterials.Count);
        Assert.Equal((skin, material), (skins.PlayerSkinIndex, skins.PlayerMaterialIndex));
        // The index alone would not prove that the body is worn, so the player's flag and the
        // chest colour are checked as well.
        Assert.Equal(skins.PlayerMeshes[skin].IsMale, gc.playerController.IsMale);
        Assert.Equal(skins.PlayerMaterials[material].Colours.Top, ChestColour(skins.gamePlayerSkinnedMeshRenderer));
        PrefsStore.Reload(); // what is on disk
        Assert.Equal((skin, material), (PrefsStore.GetInt(PlayerSkinController.PlayerSkinKey), PrefsStore.GetInt(PlayerSkinController.PlayerMaterialKey)));
        // The log tells a correction from a plain load: valid choices must pass without the
        // message.
        Assert.Equal(rewritten, Platform.Logging.Log.Contains("Player skins: stored"));
    }

    /// <summary>
    /// Calls the preview's update on its own, which must leave the player, the selected index and
    /// the store untouched. Browsing can then never change what is worn in play.
    /// </summary>
    [Fact]
    public void The_preview_can_show_a_body_the_game_player_does_not_wear_and_only_the_game_choice_is_stored()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var skins = gc.shopPresenter.playerSkinController;
        skins.UpdateShopPlayerSkin(3);
        // The belly measure serves as the mark of body 3, as it differs from that of the body the
        // player wears.
        Assert.Equal(skins.PlayerMeshes[3].Mesh.Build.Belly, skins.shopPlayerSkinnedMeshRenderer.Build.Belly);
        Assert.NotEqual(skins.PlayerMeshes[3].Mesh.Build.Belly, skins.gamePlayerSkinnedMeshRenderer.Build.Belly);
        Assert.Equal(0, skins.PlayerSkinIndex);
        // The key must be absent altogether; reading it as a number could not tell a stored 0 from
        // nothing stored.
        Assert.False(PrefsStore.HasKey(PlayerSkinController.PlayerSkinKey));
    }
}

/*
 * Builds the shop screen and the two small 3D sets filmed for its previews, and wires both into
 * the one ShopPresenter that is returned. BuildShop makes the canvas, the player's column, the
 * ammunition offers and the player's stage, then passes the same presenter and canvas object on to
 * BuildShopCarHalf for the car's column and stand. Selector lays out the rows of both columns and
 * hands their controls back through out parameters, straight into the presenter's fields. The sets
 * are tied to their cameras by the ShopPreview layer, so an object's layer decides whether a
 * preview shows it.
 */
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>Where the shop's preview stage stands: far above the island, out of every game camera's reach.</summary>
    public static readonly Vector3 ShopStagePosition = new(0f, 900f, 0f);
    /// <summary>
    /// Shared by both preview cameras, so the two previews keep the same backdrop.
    /// </summary>
    static readonly Color StageBackground = new(0.16f, 0.19f, 0.25f);

    /// <summary>
    /// The shop: its screen (selectors under the live previews, the ammunition offers), the preview stage with the
    /// preview character and its camera, and the player's skin controller that dresses both characters.
    /// </summary>
    static ShopPresenter BuildShop(PlayerController player, CarSkinController carSkins, SceneObject inGameSettingsButton)
    {
        var canvas = ScreenBuilder.Canvas("ShopUi", 20, enabled: false);
        Panel(canvas.SceneObject, "SHOP");
        // opaque: the game screens below do not show through the shop
        canvas.SceneObject.Transform.Find("Panel").SceneObject.GetComponent<Image>().Color = new Color(0.08f, 0.09f, 0.12f, 1f);
        var shop = canvas.SceneObject.AddComponent<ShopPresenter>();
        shop.canvas = canvas;
        shop.settingsButton = inGameSettingsButton;
        var root = canvas.SceneObject;
        shop.backButton = ScreenBuilder.IconButton("BackButton", root, Vector2.Zero, new Vector2(40f, 40f), new Vector2(280f, 110f), GameIcons.Back, "BACK", 34f);
        var ammoCount = ScreenBuilder.Rect("AmmoCount", root, new Vector2(1f, 0f), new Vector2(-60f, 60f), new Vector2(420f, 80f));
        ScreenBuilder.Icon("Icon", ammoCount.SceneObject, new Vector2(0f, 0.5f), Vector2.Zero, 70f, GameIcons.Ammo, new Color(1f, 0.85f, 0.4f));
        // The text starts at 84, past the 70-wide icon, and its width of 336 fills the rest of the
        // 420-wide row.
        shop.ammoCountText = ScreenBuilder.Text("Count", ammoCount.SceneObject, new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(336f, 80f), "Ammo: 0", 44f);
        shop.ammoCountText.Alignment = TextAlignment.Left;

        // the player's column: preview and the two selectors
        var playerColumn = ScreenBuilder.Rect("PlayerColumn", root, new Vector2(0.5f, 0f), new Vector2(ShopColumnX(0), 180f), new Vector2(620f, 680f));
        // The frame takes the first 450 units of the column; the 96-high selector rows follow at
        // 470 and 576, so the last ends at 672, inside the column's 680. A taller frame or row
        // means moving the offsets below, here and in the car's column, which repeats them.
        var previewFrame = ScreenBuilder.Rect("PreviewFrame", playerColumn.SceneObject, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(560f, 450f));
        var frame = previewFrame.SceneObject.AddComponent<Image>();
        frame.Color = new Color(0.3f, 0.34f, 0.42f, 1f); frame.Shape = ImageShape.RoundedRectangle; frame.CornerRadius = 16f;
        // Centred and 20 units smaller than the frame in both directions, which leaves the frame's
        // colour as a border of 10 all round.
        shop.playerSkinRawImage = ScreenBuilder.Rect("PlayerPreview", previewFrame.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(540f, 430f))
            .SceneObject.AddComponent<RawImage>();
        shop.playerSkinRawImage.RaycastTarget = false;
        Selector(playerColumn.SceneObject, "Body", 470f, GameIcons.Person, out shop.playerSkinLeftButton, out shop.playerSkinRightButton, out shop.playerSkinText);
        Selector(playerColumn.SceneObject, "Material", 576f, GameIcons.Paint, out shop.playerMaterialLeftButton, out shop.playerMaterialRightButton, out shop.playerMaterialText);

        // ammunition: two boxes and the rewarded video
        var offers = ScreenBuilder.Rect("AmmoOffers", root, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1100f, 150f));
        // The three offers sit at the left, middle and right of a 1100-wide strip; at 340 each
        // they leave gaps of 40.
        shop.smallAmmoBoxButton = ScreenBuilder.IconButton("SmallAmmoBox", offers.SceneObject, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(340f, 140f), GameIcons.AmmoCrate, "+500", 44f);
        shop.bigAmmoBoxButton = ScreenBuilder.IconButton("BigAmmoBox", offers.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(340f, 140f), GameIcons.AmmoCrate, "+2500", 44f);
        shop.rewardedAmmoBoxButton = ScreenBuilder.IconButton("RewardedAmmoBox", offers.SceneObject, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(340f, 140f), GameIcons.WatchAd, "WATCH AD", 40f);
        shop.smallAmmoBoxButtonText = ScreenBuilder.LabelOf(shop.smallAmmoBoxButton);
        shop.bigAmmoBoxButtonText = ScreenBuilder.LabelOf(shop.bigAmmoBoxButton);
        shop.punchingImages.Add(ScreenBuilder.IconOf(shop.smallAmmoBoxButton).RectTransform);
        shop.punchingImages.Add(ScreenBuilder.IconOf(shop.bigAmmoBoxButton).RectTransform);
        shop.rewardedAmmoAmount = 250;
        shop.rewardedAdsAvailable = true; // the advertising flow plays rewarded videos

        // the preview stage: a round floor, the preview character on it and the camera that films it
        var stage = new SceneObject("ShopObjects") { Layer = GameLayers.ShopPreview };
        // Floor, turntable and camera are children placed in local coordinates, so the whole set
        // follows this one position.
        stage.Transform.Position = ShopStagePosition;
        var floor = new SceneObject("Floor", stage) { Layer = GameLayers.ShopPreview };
        floor.Transform.LocalScale = new Vector3(2.4f, 0.05f, 2.4f);
        floor.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = MeshData.Cylinder;
        floorRenderer.Material = new Material("ShopFloor", new Color(0.42f, 0.45f, 0.52f));
        // A sibling of the floor and the camera, not their parent: only the character hangs under
        // it and turns, and the floor's flattening scale does not reach the character.
        var turntable = new SceneObject("Turntable", stage) { Layer = GameLayers.ShopPreview };
        // At 25 degrees per second a full turn takes 14.4 seconds.
        turntable.AddComponent<ShopTurntable>().degreesPerSecond = 25f;
        // Takes the first player look, so Players() must hold at least one entry.
        var previewLook = Characters.Appearance.CharacterAppearance.Players()[0];
        var previewCharacter = Characters.Appearance.CharacterBuilder.Create("ShopPlayer", previewLook, CharacterFactory.ControllerFor(CharacterTypes.Pedestrian), parent: turntable);
        previewCharacter.Transform.LocalPosition = Vector3.Zero;
        previewCharacter.Transform.LocalRotation = Quaternion.Identity;
        // Has to follow the creation of the character, because it relabels only the children that
        // exist at the call. The preview camera draws nothing but this layer, so a part added
        // later on another layer would be missing from the picture.
        SetLayer(previewCharacter, GameLayers.ShopPreview);

        var camObj = new SceneObject("ShopPlayerCamera", stage) { Layer = GameLayers.ShopPreview };
        camObj.Transform.LocalPosition = new Vector3(0f, 1.05f, 3.3f);
        // The camera stands 3.3 in front of the character along +Z, so the half turn points it
        // back at the turntable.
        camObj.Transform.LocalRotation = MathUtil.Euler(2f, 180f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 38f; cam.NearClip = 0.1f; cam.FarClip = 20f;
        cam.Background = StageBackground;
        cam.RenderShadows = false; cam.RenderPostProcessing = false;
        // The mask is a bit set, one bit per layer; this single bit keeps all other layers out of
        // the player's preview.
        cam.CullingMask = 1 << GameLayers.ShopPreview;
        shop.shopPlayerSkinCamera = cam;
        shop.shopObjectsParent = stage;

        var skins = new SceneObject("PlayerSkinController").AddComponent<PlayerSkinController>();
        skins.playerController = player;
        // Without a player, or with a player that has no animator, the in-game rig is left null
        // and only the preview rig is set.
        skins.gamePlayerSkinnedMeshRenderer = player ? player.animator?.Rig : null;
        skins.shopPlayerSkinnedMeshRenderer = previewCharacter.GetComponent<HumanoidRig>();
        skins.PlayerMeshes = PlayerSkins.Bodies();
        skins.PlayerMaterials = PlayerSkins.Materials();
        shop.playerSkinController = skins;
        BuildShopCarHalf(shop, root, carSkins);
        return shop;
    }

    /// <summary>The horizontal place of a shop column (0 the player's, 1 the car's).</summary>
    static float ShopColumnX(int column) => column == 0 ? -440f : 440f;

    /// <summary>A selector row: its caption icon, the left arrow, the name and the right arrow.</summary>
    static void Selector(SceneObject parent, string name, float y, string icon, out Button left, out Button right, out Text text)
    {
        // The name goes into the object's name, so "Body" gives "BodySelector".
        var row = ScreenBuilder.Rect($"{name}Selector", parent, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(620f, 96f));
        var back = row.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.08f, 0.5f); back.Shape = ImageShape.RoundedRectangle; back.RaycastTarget = false;
        ScreenBuilder.Icon("Icon", row.SceneObject, new Vector2(0f, 0.5f), new Vector2(12f, 0f), 64f, icon, new Color(0.85f, 0.88f, 0.95f));
        left = ScreenBuilder.IconButton("LeftButton", row.SceneObject, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(96f, 84f), GameIcons.ArrowLeft, null);
        right = ScreenBuilder.IconButton("RightButton", row.SceneObject, new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(96f, 84f), GameIcons.ArrowRight, null);
        // The name is shifted 40 right of centre to make room for the icon. In the 620-wide row it
        // spans 195 to 505, between the left arrow's end at 186 and the right arrow's start at
        // 518.
        text = ScreenBuilder.Text("Name", row.SceneObject, new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(310f, 84f), "", 38f);
    }

    /// <summary>
    /// Sets the layer on the object and, by recursion, on all its descendants.
    /// </summary>
    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>The car's column: its preview (filmed on the display car's stand) and the model and paint selectors.</summary>
    static void BuildShopCarHalf(ShopPresenter shop, SceneObject root, CarSkinController carSkins)
    {
        shop.carSkinController = carSkins;
        var column = ScreenBuilder.Rect("CarColumn", root, new Vector2(0.5f, 0f), new Vector2(ShopColumnX(1), 180f), new Vector2(620f, 680f));
        var previewFrame = ScreenBuilder.Rect("PreviewFrame", column.SceneObject, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(560f, 450f));
        var frame = previewFrame.SceneObject.AddComponent<Image>();
        frame.Color = new Color(0.3f, 0.34f, 0.42f, 1f); frame.Shape = ImageShape.RoundedRectangle; frame.CornerRadius = 16f;
        shop.carRawImage = ScreenBuilder.Rect("CarPreview", previewFrame.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(540f, 430f))
            .SceneObject.AddComponent<RawImage>();
        shop.carRawImage.RaycastTarget = false;
        Selector(column.SceneObject, "Car", 470f, GameIcons.Car, out shop.carLeftButton, out shop.carRightButton, out shop.carText);
        Selector(column.SceneObject, "Paint", 576f, GameIcons.Paint, out shop.carMaterialLeftButton, out shop.carMaterialRightButton, out shop.carMaterialText);
        // Without a skin controller the column and its selectors are still built and wired, but no
        // floor or camera is made and shopCarCamera is not assigned here.
        if (!carSkins) return;

        // the display car's stand: a floor under it and the camera that films it (rendered once per change)
        var stand = carSkins.shopCarSpawnPoint;
        // With no spawn point the set falls back to the fixed stand position, unrotated. The pose
        // is read once and the floor and camera are not parented to the stand, so they do not
        // follow if it moves later.
        var standPosition = stand != null ? stand.Position : ShopCarStandPosition;
        var standRotation = stand != null ? stand.Rotation : Quaternion.Identity;
        var floor = new SceneObject("ShopCarFloor") { Layer = GameLayers.ShopPreview };
        floor.Transform.Position = standPosition - new Vector3(0f, 0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(7f, 0.05f, 7f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = MeshData.Cylinder;
        floorRenderer.Material = new Material("ShopFloor", new Color(0.42f, 0.45f, 0.52f));
        var camObj = new SceneObject("ShopCarCamera") { Layer = GameLayers.ShopPreview };
        // The offset is turned with the stand, so the car is seen from the same side whichever way
        // the stand faces. The eye ends up about 7.3 from the target, which lies 0.6 above the
        // stand.
        var eye = standPosition + Vector3.Transform(new Vector3(4.4f, 2.2f, 5.6f), standRotation);
        var target = standPosition + new Vector3(0f, 0.6f, 0f);
        camObj.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(target - eye, Vector3.UnitY));
        var cam = camObj.AddComponent<Camera>();
        // The far clip also limits the background: the mask below admits the default layer, so
        // other objects on it can show up behind the car if they are in view within 25 units.
        cam.FieldOfView = 40f; cam.NearClip = 0.1f; cam.FarClip = 25f;
        cam.Background = StageBackground;
        cam.RenderShadows = false; cam.RenderPostProcessing = false;
        // the display car is built on the default layer
        cam.CullingMask = (1 << LayerTable.Default) | (1 << GameLayers.ShopPreview);
        // Switched off so that it does not film every frame, unlike the player's preview camera,
        // which is left on for the turning character.
        cam.Enabled = false;
        shop.shopCarCamera = cam;
    }
}

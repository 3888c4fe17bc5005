using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Game.Player;

/// <summary>
/// The player's look: a body (the skin) and a material (its colours), each chosen from a list. Applies the choice to
/// the game player and to the shop's preview character, stores it under "playerSkin" and "playerMaterial", and tells
/// the player controller whether the body is male (which picks the jump voices). A body keeps the skeleton of the
/// rig it is put on, so the player's ragdoll stays as it was built; only the drawn body changes.
/// </summary>
public class PlayerSkinController : Component
{
    /// <summary>One body of the list: its shop name, the build and cut of clothes it is dressed in, and whether it is male.</summary>
    public sealed class MeshWithCustomName
    {
        public string Name;
        public CharacterAppearance Mesh;
        public bool IsMale;
    }

    public const string PlayerSkinKey = "playerSkin";
    public const string PlayerMaterialKey = "playerMaterial";

    public HumanoidRig gamePlayerSkinnedMeshRenderer;
    public HumanoidRig shopPlayerSkinnedMeshRenderer;
    public PlayerController playerController;
    public List<MeshWithCustomName> PlayerMeshes = new();
    public List<MaterialWithCustomName> PlayerMaterials = new();

    public int PlayerSkinIndex { get; private set; }
    public int PlayerMaterialIndex { get; private set; }

    // what each character wears now (a body change keeps the material, a material change keeps the body)
    int shopSkin, shopMaterial;

    protected override void OnCreate()
    {
        if (PlayerMeshes.Count == 0 || PlayerMaterials.Count == 0)
        {
            Log.Error("Player skins: the body or material list is empty; the player keeps the look it was built with");
            return;
        }
        PlayerSkinIndex = LoadIndex(PlayerSkinKey, PlayerMeshes.Count, "body");
        PlayerMaterialIndex = LoadIndex(PlayerMaterialKey, PlayerMaterials.Count, "material");
        shopSkin = PlayerSkinIndex; shopMaterial = PlayerMaterialIndex;
        Dress(gamePlayerSkinnedMeshRenderer, PlayerSkinIndex, PlayerMaterialIndex);
        Dress(shopPlayerSkinnedMeshRenderer, PlayerSkinIndex, PlayerMaterialIndex);
        if (playerController) playerController.IsMale = PlayerMeshes[PlayerSkinIndex].IsMale;
    }

    /// <summary>
    /// A stored index, wrapped into the list when it lies outside (the lists may have been shortened since it was
    /// stored); a wrapped value is logged and written back.
    /// </summary>
    static int LoadIndex(string key, int count, string what)
    {
        int stored = PrefsStore.GetInt(key, 0);
        int index = Wrap(stored, count);
        if (index != stored)
        {
            Log.Warning($"Player skins: stored {what} {stored} is not in the list of {count}; using {index}");
            PrefsStore.SetInt(key, index);
            PrefsStore.Save();
        }
        return index;
    }

    /// <summary>Any integer into 0..count-1 (count ≥ 1), going round the list.</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    public void UpdateShopPlayerSkin(int playerSkinIndex)
    {
        if (!InRange(playerSkinIndex, PlayerMeshes.Count)) return;
        shopSkin = playerSkinIndex;
        Dress(shopPlayerSkinnedMeshRenderer, shopSkin, shopMaterial);
    }

    public void UpdateShopPlayerMaterial(int playerMaterialIndex)
    {
        if (!InRange(playerMaterialIndex, PlayerMaterials.Count)) return;
        shopMaterial = playerMaterialIndex;
        Recolour(shopPlayerSkinnedMeshRenderer, shopMaterial);
    }

    public void UpdateGamePlayerSkin(int playerSkinIndex)
    {
        if (!InRange(playerSkinIndex, PlayerMeshes.Count)) return;
        PlayerSkinIndex = playerSkinIndex;
        Dress(gamePlayerSkinnedMeshRenderer, PlayerSkinIndex, PlayerMaterialIndex);
        if (playerController) playerController.IsMale = PlayerMeshes[playerSkinIndex].IsMale;
        PrefsStore.SetInt(PlayerSkinKey, playerSkinIndex);
        PrefsStore.Save();
    }

    public void UpdateGamePlayerMaterial(int playerMaterialIndex)
    {
        if (!InRange(playerMaterialIndex, PlayerMaterials.Count)) return;
        PlayerMaterialIndex = playerMaterialIndex;
        Recolour(gamePlayerSkinnedMeshRenderer, PlayerMaterialIndex);
        PrefsStore.SetInt(PlayerMaterialKey, playerMaterialIndex);
        PrefsStore.Save();
    }

    static bool InRange(int index, int count)
    {
        if (index >= 0 && index < count) return true;
        Log.Warning($"Player skins: index {index} is outside the list of {count}; ignored");
        return false;
    }

    /// <summary>The body's look in the material's colours, on the rig's own skeleton (height, shoulders, hips).</summary>
    public CharacterAppearance LookFor(HumanoidRig rig, int skin, int material)
    {
        var look = PlayerMeshes[skin].Mesh.WithColours(PlayerMaterials[material].Colours);
        if (rig)
        {
            var skeleton = rig.Build;
            var build = look.Build;
            build.Height = skeleton.Height; build.ShoulderWidth = skeleton.ShoulderWidth; build.HipWidth = skeleton.HipWidth;
            look.Build = build;
        }
        return look;
    }

    void Dress(HumanoidRig rig, int skin, int material)
    {
        if (!rig) return;
        CharacterBuilder.Restyle(rig, LookFor(rig, skin, material));
    }

    void Recolour(HumanoidRig rig, int material)
    {
        if (!rig) return;
        CharacterBuilder.Recolour(rig, PlayerMaterials[material].Colours);
    }
}

/*
 * Steps through car models and paints, applies each choice to both the display car and the game
 * car, and renders the preview on demand. WireCar connects the buttons, FirstOpenCar copies the
 * current choice once, and EnableCarPreview attaches the render target. Clicks move an index past
 * its end at most by one, and UpdateCar or UpdateCarMaterial wraps it with Normalise before use.
 */
using Ragtown.Game.Traffic;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>The shop's car half: model and paint of the player's own car, with a preview rendered once per change.</summary>
public partial class ShopPresenter
{
    public CarSkinController carSkinController;
    public Camera shopCarCamera;
    public RawImage carRawImage;
    public Button carLeftButton, carRightButton, carMaterialLeftButton, carMaterialRightButton;
    public Text carText, carMaterialText;
    public int carSkinIndex, carMaterialIndex;

    void WireCar()
    {
        Wire(carLeftButton, () => { carSkinIndex--; UpdateCar(); });
        Wire(carRightButton, () => { carSkinIndex++; UpdateCar(); });
        Wire(carMaterialLeftButton, () => { carMaterialIndex--; UpdateCarMaterial(); });
        Wire(carMaterialRightButton, () => { carMaterialIndex++; UpdateCarMaterial(); });
        // Kept disabled so that it draws only when RenderCarPreview calls Render.
        if (shopCarCamera) shopCarCamera.Enabled = false;
    }

    void FirstOpenCar()
    {
        if (!carSkinController) return;
        carSkinIndex = carSkinController.CarSkinIndex;
        carMaterialIndex = carSkinController.CarMaterialIndex;
        ShowCarNames();
        RenderCarPreview();
    }

    void EnableCarPreview()
    {
        // An existing target ends the method, so reopening the shop reuses the texture and does
        // not apply the car again.
        if (!shopCarCamera || shopCarCamera.TargetTexture is not null || !carRawImage) return;
        var rt = GetRenderTextureForRectTransform(carRawImage.RectTransform);
        shopCarCamera.TargetTexture = rt;
        carRawImage.Texture = rt;
        UpdateCar();
    }

    public void UpdateCar()
    {
        var c = carSkinController;
        if (!c || c.ShopCarTemplates.Count == 0) return;
        // With five models, -1 becomes 4 and 5 becomes 0.
        carSkinIndex = Normalise(carSkinIndex, c.ShopCarTemplates.Count);
        ShowCarNames();
        c.UpdateShopCarSkin(carSkinIndex);
        // the new display car wears the paint the shop shows
        c.UpdateShopCarMaterial(Normalise(carMaterialIndex, c.CarMaterials.Count));
        // Comes after model and paint are set, since the still image would otherwise show the
        // previous car.
        RenderCarPreview();
        c.UpdateGameCarSkin(carSkinIndex);
        c.UpdateGameCarMaterial(c.CarMaterialIndex);
    }

    public void UpdateCarMaterial()
    {
        var c = carSkinController;
        if (!c || c.CarMaterials.Count == 0) return;
        carMaterialIndex = Normalise(carMaterialIndex, c.CarMaterials.Count);
        ShowCarNames();
        c.UpdateShopCarMaterial(carMaterialIndex);
        c.UpdateGameCarMaterial(carMaterialIndex);
        RenderCarPreview();
    }

    void ShowCarNames()
    {
        var c = carSkinController;
        // The range checks also cover indices copied by FirstOpenCar, which have not been through
        // Normalise.
        if (carText && carSkinIndex >= 0 && carSkinIndex < c.ShopCarTemplates.Count) carText.Value = c.ShopCarTemplates[carSkinIndex].Name;
        if (carMaterialText && carMaterialIndex >= 0 && carMaterialIndex < c.CarMaterials.Count) carMaterialText.Value = c.CarMaterials[carMaterialIndex].Name;
    }

    void RenderCarPreview()
    {
        if (shopCarCamera) shopCarCamera.Render();
    }
}

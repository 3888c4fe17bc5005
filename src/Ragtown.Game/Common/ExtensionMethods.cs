using Ragtown.Platform.UI;

namespace Ragtown.Game.Common;

public static class ExtensionMethods
{
    /// <summary>Sets the width of the rect's size, keeping its height.</summary>
    public static void SetSizeDeltaX(this RectTransform rect, float x) => rect.SizeDelta = new Vector2(x, rect.SizeDelta.Y);
}

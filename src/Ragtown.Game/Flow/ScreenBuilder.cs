/*
 * Static factories that each create a new scene object on the UI layer, add its components and
 * return the one callers adjust next. Canvas starts a root object, whose SceneObject can then be
 * passed as the parent of the others. Text and Button both get their placed rectangle from Rect;
 * nothing is kept here between calls.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Flow;

/// <summary>Builds the game's screen widgets in code: canvases, buttons with labels, texts. Positions are reference pixels (1920 × 1080).</summary>
public static class ScreenBuilder
{
    public static readonly Color ButtonColor = new(0.12f, 0.14f, 0.18f, 0.8f);
    public static readonly Color LabelColor = Color.White;

    /// <summary>
    /// The object gets no parent. Passing false for enabled switches off the Canvas component only;
    /// the object itself is not deactivated here.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder, bool enabled = true)
    {
        var o = new SceneObject(name) { Layer = GameLayers.UI };
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Enabled = enabled;
        return c;
    }

    public static RectTransform Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = GameLayers.UI };
        return o.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    /// <summary>
    /// The text component shares its object with the rectangle from Rect, so size bounds the text
    /// itself.
    /// </summary>
    public static Text Text(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize = 36f)
    {
        var t = Rect(name, parent, anchor, position, size).SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = LabelColor;
        return t;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string label, float fontSize = 34f)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ButtonColor;
        image.Shape = ImageShape.RoundedRectangle;
        var b = rt.SceneObject.AddComponent<Button>();
        // Ties the button to the background image, not to the label.
        b.TargetGraphic = image;
        // The label needs its own child object, filled to the button's rectangle; its Text is not
        // returned, so later caption changes must look it up under the button.
        var text = new SceneObject("Label", rt.SceneObject) { Layer = GameLayers.UI };
        text.AddComponent<RectTransform>().Fill();
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.FontSize = fontSize;
        t.Color = LabelColor;
        return b;
    }
}

using Ragtown.Platform.Core;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;

namespace Ragtown.Game.Ui;

/// <summary>Builds the game's screen widgets in code: canvases, buttons with labels, texts. Positions are reference pixels (1920 × 1080).</summary>
public static class ScreenBuilder
{
    public static readonly Color ButtonColor = new(0.12f, 0.14f, 0.18f, 0.8f);
    public static readonly Color LabelColor = Color.White;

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
        b.TargetGraphic = image;
        var text = new SceneObject("Label", rt.SceneObject) { Layer = GameLayers.UI };
        text.AddComponent<RectTransform>().Fill();
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.FontSize = fontSize;
        t.Color = LabelColor;
        return b;
    }

    /// <summary>The colour of the holes in a button's icon: the button's own colour, opaque.</summary>
    public static readonly Color IconCutColor = new(0.12f, 0.14f, 0.18f, 1f);

    /// <summary>
    /// A rounded button with an icon drawn in code and its caption: icon above the caption on a squarish button,
    /// icon left of the caption on a wide one. The icon is the child "Icon", the caption the child "Label".
    /// </summary>
    public static Button IconButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string icon, string caption, float fontSize = 28f)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ButtonColor;
        image.Shape = ImageShape.RoundedRectangle;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = image;
        bool wide = size.X >= 1.8f * size.Y;
        bool captioned = !string.IsNullOrEmpty(caption);
        RectTransform iconRect;
        if (wide)
            iconRect = Rect("Icon", rt.SceneObject, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.22f, 0f), new Vector2(size.Y * 0.62f, size.Y * 0.62f));
        else if (captioned)
        {
            float side = MathF.Min(size.X * 0.7f, size.Y * 0.58f);
            iconRect = Rect("Icon", rt.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, size.Y * 0.1f), new Vector2(side, side));
        }
        else iconRect = Rect("Icon", rt.SceneObject, new Vector2(0.5f), Vector2.Zero, size * 0.68f);
        var iconImage = iconRect.SceneObject.AddComponent<Image>();
        iconImage.Sprite = icon;
        iconImage.Color = LabelColor;
        iconImage.SpriteCutColor = IconCutColor;
        iconImage.RaycastTarget = false;
        if (!captioned) return b;
        var label = new SceneObject("Label", rt.SceneObject) { Layer = GameLayers.UI };
        var labelRect = label.AddComponent<RectTransform>();
        if (wide) labelRect.Fill(size.Y * 0.95f, 0f, 16f, 0f);
        else labelRect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.05f), new Vector2(size.X - 8f, size.Y * 0.3f));
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = fontSize;
        t.Color = LabelColor;
        return b;
    }

    /// <summary>The icon image of a button made by <see cref="IconButton"/>.</summary>
    public static Image IconOf(Button b) => b ? b.SceneObject.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() : null;

    /// <summary>The caption of a button made by <see cref="IconButton"/> or <see cref="Button"/>.</summary>
    public static Text LabelOf(Button b) => b ? b.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>() : null;

    /// <summary>An icon on its own (no background, no pointer catching).</summary>
    public static Image Icon(string name, SceneObject parent, Vector2 anchor, Vector2 position, float side, string icon, Color color)
    {
        var img = Rect(name, parent, anchor, position, new Vector2(side, side)).SceneObject.AddComponent<Image>();
        img.Sprite = icon;
        img.Color = color;
        img.SpriteCutColor = IconCutColor;
        img.RaycastTarget = false;
        return img;
    }
}

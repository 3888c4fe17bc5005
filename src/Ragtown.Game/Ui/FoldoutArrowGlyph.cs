using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// Draws a foldout arrow as a text glyph that follows its object's z rotation: pointing down while
/// the rotation is nearer a quarter turn (open), pointing right while it is nearer a half turn (folded).
/// </summary>
public class FoldoutArrowGlyph : Component
{
    public const string OpenGlyph = "\u25BC", FoldedGlyph = "\u25B6";
    public Text text;

    protected override void OnCreate() { text ??= GetComponent<Text>(); Refresh(); }
    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (!text) return;
        float z = MathUtil.WrapAngle(Transform.LocalEulerAngles.Z);
        text.Value = MathF.Abs(MathF.Abs(z) - 180f) < 45f ? FoldedGlyph : OpenGlyph;
    }
}

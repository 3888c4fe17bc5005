using Ragtown.Platform.Core;

namespace Ragtown.Game.Ui;

/// <summary>A floating notification: its text, colour and the delay before the text starts to float away. A value: each post carries its own copy.</summary>
public struct NotificationData
{
    public string text;
    public Color color;
    public float textFloatStartDelay;

    public NotificationData(string text, Color color, float textFloatStartDelay)
    {
        this.text = text;
        this.color = color;
        this.textFloatStartDelay = textFloatStartDelay;
    }
}

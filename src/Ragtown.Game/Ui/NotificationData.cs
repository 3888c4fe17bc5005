namespace Ragtown.Game;

/// <summary>A floating notification: its text, colour and the delay before the text starts to float away.</summary>
public sealed class NotificationData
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

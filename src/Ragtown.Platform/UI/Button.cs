namespace Ragtown.Platform.UI;

/// <summary>A button: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new("button click");

    public void OnPointerClick(PointerEventData e)
    {
        if (CanInteract) OnClick.Invoke();
    }
}

namespace Whirlblade.Engine;

/// <summary>
/// Runs its click listeners when a pointer is pressed and released on it (its own graphics or
/// those of its children). A button that is not interactable still takes the press, so nothing
/// behind it reacts, but does nothing.
/// </summary>
public sealed class Button : Component, IPointerClickHandler
{
    public bool interactable = true;

    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }
}

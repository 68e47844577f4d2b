namespace Whirlblade.Engine;

/// <summary>
/// An on/off switch flipped by a click. Its graphic (a check mark) is shown while it is on. Setting
/// <see cref="IsOn"/> to a new value notifies the listeners; <see cref="SetIsOnWithoutNotify"/> does not.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    public bool isOn;

    public bool interactable = true;

    /// <summary>Enabled exactly while the toggle is on; may be null.</summary>
    public Graphic? graphic;

    public UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            IsOn = !isOn;
        }
    }

    protected override void OnEnable() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            ShowState();
            return;
        }

        isOn = value;
        ShowState();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.Enabled = isOn;
        }
    }
}

using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// An on/off button for haptics. A click flips the shown state and raises <see cref="Clicked"/>;
/// the owner applies the switch and calls <see cref="ResetClicked"/>.
/// </summary>
public sealed class VibrationToggleButton : Component
{
    public Button? button;
    public Image? icon;
    public Texture? onSprite;
    public Texture? offSprite;
    private bool isOn;

    public bool Clicked { get; private set; }

    public bool IsOn => isOn;

    public void ManualStart(bool supported, bool isOn)
    {
        if (!supported)
        {
            button?.Node.SetActive(false);
            return;
        }

        this.isOn = isOn;
        button?.onClick.AddListener(OnClick);
        ShowState();
    }

    public void ResetClicked() => Clicked = false;

    public void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowState();
    }

    private void ShowState()
    {
        if (icon is not null)
        {
            icon.texture = isOn ? onSprite : offSprite;
        }
    }
}

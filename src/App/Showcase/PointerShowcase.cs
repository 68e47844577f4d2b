using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Demonstrates the UI and pointer input in the showcase scene. It watches every pointer the event
/// system routes (without taking any hit, so buttons and the scene behind still get theirs), logs
/// each press and release with the pointer id and its screen position, and shows the last one in
/// <see cref="eventText"/>. Clicks on <see cref="button"/> are counted in <see cref="buttonText"/>.
/// </summary>
public sealed class PointerShowcase : BaseRaycaster
{
    public Text? eventText;

    public Button? button;

    public Text? buttonText;

    private readonly Dictionary<int, bool> pressed = new();
    private int clicks;

    /// <summary>How many times the button was clicked.</summary>
    public int Clicks => clicks;

    /// <summary>The text of the last press or release ("pointer -1 down at (120, 340)").</summary>
    public string LastEvent { get; private set; } = string.Empty;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var id = eventData.PointerId;
        var wasPressed = pressed.GetValueOrDefault(id);
        if (eventData.IsPressed == wasPressed)
        {
            return;
        }

        pressed[id] = eventData.IsPressed;
        var position = eventData.Position;
        LastEvent = string.Format(
            CultureInfo.InvariantCulture,
            "pointer {0} {1} at ({2:0.#}, {3:0.#})",
            id,
            eventData.IsPressed ? "down" : "up",
            position.X,
            position.Y);
        Log.Info(LastEvent);
        if (eventText is not null)
        {
            eventText.text = LastEvent;
        }
    }

    protected override void Start()
    {
        button?.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy()
    {
        button?.onClick.RemoveListener(OnButtonClicked);
    }

    private void OnButtonClicked()
    {
        clicks++;
        var text = "Clicked " + clicks.ToString(CultureInfo.InvariantCulture);
        Log.Info("showcase button: " + text);
        if (buttonText is not null)
        {
            buttonText.text = text;
        }
    }
}

using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Fills the text beside it with its key's text in the player's language each time it is shown
/// (at once, so the first frame shown already reads right).
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = string.Empty;

    protected override void OnEnable()
    {
        if (GetComponent<Text>() is { } text && key.Length > 0)
        {
            text.text = UiTexts.Get(key);
        }
    }
}

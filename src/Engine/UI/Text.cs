namespace Whirlblade.Engine;

/// <summary>
/// A block of text in the UI font. Lines break at "\n" only; each line is aligned on its own and
/// the block as a whole is placed by <see cref="alignment"/>. Text that does not fit overflows.
/// </summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;

    /// <summary>Height of a line of text in canvas units.</summary>
    public float fontSize = 40f;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float lineSpacing = 1f;

    public TextAnchor alignment = TextAnchor.UpperLeft;
}

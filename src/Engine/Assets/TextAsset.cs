namespace Whirlblade.Engine;

/// <summary>A text file of the resource folder (.txt or .json).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text)
    {
        Text = text;
    }

    public string Text { get; }
}

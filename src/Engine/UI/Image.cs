namespace Whirlblade.Engine;

/// <summary>
/// A rectangle filled with the colour, or with the texture tinted by the colour. The node's scale
/// grows or shrinks it about its pivot (the level-complete banner animates that way).
/// </summary>
public sealed class Image : Graphic
{
    public Texture? texture;

    /// <summary>Shrinks the drawn texture to keep its aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
}

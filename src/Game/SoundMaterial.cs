/// <summary>The kind of sound an enemy part makes when it knocks against something.</summary>
public enum SoundMaterial
{
    MetalChunk = 0,
    Wood = 1,
}

namespace Whirlblade.Engine;

/// <summary>What the machine tells the game about itself that the game goes by: the drawable size, refresh rate, dpi and processor count.</summary>
public readonly record struct DeviceState(int ScreenWidth, int ScreenHeight, int RefreshRate, float Dpi, int ProcessorCount)
{
    /// <summary>What <see cref="Device"/> says now.</summary>
    public static DeviceState Current => new(Device.ScreenWidth, Device.ScreenHeight, Device.RefreshRate, Device.Dpi, Device.ProcessorCount);

    /// <summary>Makes <see cref="Device"/> say this.</summary>
    public void Apply()
    {
        Device.ScreenWidth = ScreenWidth;
        Device.ScreenHeight = ScreenHeight;
        Device.RefreshRate = RefreshRate;
        Device.Dpi = Dpi;
        Device.ProcessorCount = ProcessorCount;
    }
}

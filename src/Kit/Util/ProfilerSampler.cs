namespace Ostak;

/// <summary>
/// A named marker around a stretch of work that a profiler could time. The engine has no profiler,
/// so the markers cost nothing; they keep the names of the measured sections in one place for
/// when one is attached.
/// </summary>
public sealed class ProfilerSampler
{
    public ProfilerSampler(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public void Begin()
    {
    }

    public void End()
    {
    }
}

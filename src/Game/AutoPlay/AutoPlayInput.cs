using System;
using System.Collections.Generic;
using Whirlblade.Engine;

/// <summary>
/// The platform's input with the auto-player's finger added, and the levels recorded as they are
/// played. It sits where the window's mouse and touches come in, so the game cannot tell the
/// auto-player from a person; without a player it only records (nobody throws).
/// </summary>
public sealed class AutoPlayInput : IInputSource, IDisposable
{
    private readonly IInputSource platform;
    private readonly List<PointerInput> pointers = new();

    public AutoPlayInput(IInputSource platform, LevelRecorder recorder, AutoPlayer? player)
    {
        this.platform = platform;
        Recorder = recorder;
        Player = player;
    }

    public LevelRecorder Recorder { get; }

    public AutoPlayer? Player { get; }

    public IReadOnlyList<PointerInput> Poll()
    {
        var platformPointers = platform.Poll();
        var deltaTime = Time.UnscaledDeltaTime;
        Recorder.Observe(deltaTime);
        if (Player?.Next(Recorder.Playing, Recorder.Seconds, deltaTime) is not { } finger)
        {
            return platformPointers;
        }

        pointers.Clear();
        foreach (var pointer in platformPointers)
        {
            if (pointer.Id != finger.Id)
            {
                pointers.Add(pointer);
            }
        }

        pointers.Add(finger);
        return pointers;
    }

    public void Dispose()
    {
        Recorder.Dispose();
        (platform as IDisposable)?.Dispose();
    }
}

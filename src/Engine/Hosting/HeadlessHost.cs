using System;
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Runs the frame loop without a window, on a manual clock: tests advance frames of a chosen
/// length, inject pointers and read the resulting state. Nothing here sleeps or reads the wall clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly FrameLoop loop = new();
    private readonly List<PointerInput> pointers = new();

    /// <summary>Starts a fresh engine on the resource folder (the repository's assets/ when null).</summary>
    public HeadlessHost(string? assetsRoot = null, int seed = 0)
    {
        var root = assetsRoot ?? Assets.FindDefaultRoot()
            ?? throw new InvalidOperationException("can't find the assets folder; pass its path");
        Settings = EngineRuntime.Start(root);
        GameRandom.Seed(seed);
    }

    public ProjectSettings Settings { get; }

    /// <summary>Length of each frame the host runs; 1/60 s unless changed.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Fixed steps run during the last frame.</summary>
    public int LastFixedStepCount => loop.LastFixedStepCount;

    public Scene? LoadScene(string name) => SceneManager.LoadScene(name);

    /// <summary>Puts a pointer at a screen position (origin bottom-left), pressed or not, from the next frame on.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        pointers.RemoveAll(p => p.Id == id);
        pointers.Add(new PointerInput(id, position, down));
    }

    /// <summary>Takes a pointer away (a lifted finger); a pressed one is released on the next frame.</summary>
    public void RemovePointer(int id) => pointers.RemoveAll(p => p.Id == id);

    public void RunFrame() => loop.RunFrame(FrameTime, pointers);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    public void Dispose() => EngineRuntime.Reset();
}

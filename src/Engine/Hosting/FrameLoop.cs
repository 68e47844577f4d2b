using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// One frame of the engine, shared by the desktop and headless hosts: finish pending loads, route
/// pointers, run the fixed steps the elapsed time calls for, Update, advance tasks, LateUpdate,
/// and remove what was destroyed. Rendering is the host's business after this.
/// </summary>
public sealed class FrameLoop
{
    // Frame times that are a whole number of steps give exactly that many steps, despite float rounding.
    private const double StepTolerance = 1e-4;
    private double accumulator;

    /// <summary>Fixed steps run during the last frame.</summary>
    public int LastFixedStepCount { get; private set; }

    /// <summary>Runs one frame that took <paramref name="frameSeconds"/> of wall-clock time.</summary>
    public void RunFrame(float frameSeconds, IReadOnlyList<PointerInput> pointers)
    {
        var unscaled = Math.Clamp(float.IsFinite(frameSeconds) ? frameSeconds : 0f, 0f, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledElapsedTime += unscaled;
        Time.ElapsedTime += Time.DeltaTime;

        AsyncOperation.CompletePending();
        EventSystem.Process(pointers);
        ComponentLifecycle.RunPendingStarts();

        var step = Time.FixedDeltaTime;
        accumulator += unscaled;
        LastFixedStepCount = 0;
        while (step > 0f && accumulator >= step * (1d - StepTolerance))
        {
            accumulator = Math.Max(0d, accumulator - step);
            ComponentLifecycle.RunFixedUpdate(step);
            ComponentLifecycle.RunPendingStarts();
            LastFixedStepCount++;
        }

        ComponentLifecycle.RunUpdate(Time.DeltaTime);
        AudioOutput.Update(unscaled);
        Tasks.Tick();
        ComponentLifecycle.RunLateUpdate();
        ComponentLifecycle.FlushDestroyed();
        Keyboard.EndFrame();
    }
}

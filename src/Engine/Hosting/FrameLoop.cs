using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// One frame of the engine, shared by the desktop and headless hosts: finish pending loads, route
/// pointers, run the fixed steps the elapsed game time calls for, Update, advance tasks, LateUpdate,
/// and remove what was destroyed. Rendering is the host's business after this. Fixed steps follow
/// scaled time, so a time scale of 0 pauses them and 0.5 runs half as many, each of the same length.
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
        Time.BeginFrame(unscaled);

        AsyncOperation.CompletePending();
        EventSystem.Process(pointers);
        ComponentLifecycle.RunPendingStarts();

        var step = Time.FixedDeltaTime;
        accumulator += Time.DeltaTime;
        LastFixedStepCount = 0;
        while (step > 0f && accumulator >= step * (1d - StepTolerance))
        {
            accumulator = Math.Max(0d, accumulator - step);
            Time.BeginFixedStep();
            ComponentLifecycle.RunFixedUpdate(step);
            Time.EndFixedStep();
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

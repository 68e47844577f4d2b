using System;

namespace Whirlblade.Engine;

/// <summary>
/// Everything in which two hosts may differ: the clock, the pointer and keyboard source, the
/// presenter and the audio backend. The run itself is <see cref="EngineHost"/>'s and the same for all.
/// The host owns these once it starts and disposes those that are disposable when it ends, the
/// audio backend before the presenter (a sound device closes before its window).
/// </summary>
public sealed record HostPlatform(IFrameClock Clock, IInputSource Input, IPresenter Presenter, IAudioBackend Audio) : IDisposable
{
    public void Dispose()
    {
        (Audio as IDisposable)?.Dispose();
        (Input as IDisposable)?.Dispose();
        (Presenter as IDisposable)?.Dispose();
        (Clock as IDisposable)?.Dispose();
    }
}

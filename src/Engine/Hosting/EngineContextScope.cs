using System;

namespace Whirlblade.Engine;

/// <summary>A context made current by <see cref="EngineContext.Enter"/>; disposing it puts back the thread's context from before.</summary>
public readonly struct EngineContextScope : IDisposable
{
    private readonly EngineContext? before;

    internal EngineContextScope(EngineContext? before) => this.before = before;

    public void Dispose() => EngineContext.MakeCurrent(before);
}

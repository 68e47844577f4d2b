using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>
/// The real game scene playing one scripted level with the real thrower, driven by a mouse through
/// the engine's input as a player would: press, drag a frame at a time, release.
/// </summary>
internal sealed class AimScenario : IDisposable
{
    private const int Mouse = -1;
    private readonly GameScenario scenario;
    private readonly HashSet<string> soundsHeard = new();

    /// <param name="members">Further level members (JSON node objects) besides the thrower and the stage.</param>
    public AimScenario(
        float curveThreshold = 0f,
        int soundVersion = 3,
        int targetingVersion = 1,
        int drawingEffectVersion = 3,
        int controlVersion = 12,
        params string[] members)
    {
        var table = $$"""
            { "rootPath": "Test", "levelNames": ["Aim"], "clearWait": 60, "failWait": 60,
              "bullets": [ { "prefabName": "Shuriken_0" } ], "soundVersion": {{soundVersion}}, "drawingEffectVersion": {{drawingEffectVersion}},
              "targetingVersion": {{targetingVersion}}, "controlVersion": {{controlVersion}}, "failureVersion": 8, "maxFireCurve": 1,
              "fireInputCurveThreshold": {{curveThreshold}}, "targetCursorEnabled": true }
            """;
        var extra = string.Concat(members.Select(m => ",\n" + m));
        scenario = new GameScenario(("10b", table)).WithFile("Levels/Test/Aim.prefab.json", $$"""
            { "name": "Aim", "components": [ { "type": "Level" } ], "children": [
              { "template": "Figures/Thrower", "name": "Player" },
              { "name": "Stage", "layer": 3, "position": { "x": 0, "y": -0.25, "z": 4 }, "components": [ { "type": "BoxCollider", "size": { "x": 8, "y": 0.5, "z": 12 } } ] }{{extra}} ] }
            """);
        scenario.Start();
    }

    public Main Main => scenario.Main;

    public Level Level => scenario.Level;

    public Player Player => Level.Player!;

    public Camera Camera => Main.mainCamera;

    /// <summary>Clip names heard playing on any frame run through this scenario.</summary>
    public IReadOnlyCollection<string> SoundsHeard => soundsHeard;

    public static string Enemy(string name, Vector3 position, bool optional = false) => $$"""
        { "template": "Enemies/Standard", "name": "{{name}}", "position": { "x": {{position.X}}, "y": {{position.Y}}, "z": {{position.Z}} }, "rotation": { "x": 0, "y": 180, "z": 0 }{{(optional ? """, "overrides": [ { "components": [ { "type": "Enemy", "settings": { "optional": true } } ] } ]""" : "")}} }
        """;

    public Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Presses at the first point, drags through the others a frame per step of <paramref name="pixelsPerFrame"/>, and holds at the last; no release.</summary>
    public void Drag(float pixelsPerFrame, params Vector2[] path)
    {
        Frame(path[0], down: true);
        MoveOn(pixelsPerFrame, path);
    }

    /// <summary>Drags on from the first point (where the pointer is) through the others without stopping.</summary>
    public void MoveOn(float pixelsPerFrame, params Vector2[] path)
    {
        for (var i = 1; i < path.Length; i++)
        {
            var from = path[i - 1];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, path[i]) / pixelsPerFrame));
            for (var s = 1; s <= steps; s++)
            {
                Frame(Vector2.Lerp(from, path[i], (float)s / steps), down: true);
            }
        }
    }

    public void Release(Vector2 at) => Frame(at, down: false);

    /// <summary>One frame with the pointer there, returning what the frame itself allocated on this thread.</summary>
    public long MeasureFrame(Vector2 pointer, bool down)
    {
        scenario.Host.SetPointer(Mouse, pointer, down);
        var before = GC.GetAllocatedBytesForCurrentThread();
        scenario.Host.RunFrame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>One frame that brings all these mouse events at once, as a tap or a fast click does.</summary>
    public void FrameWith(params (Vector2 At, bool Down)[] events)
    {
        foreach (var (at, down) in events)
        {
            scenario.Host.SetPointer(Mouse, at, down);
        }

        RunFrames(1);
    }

    public void Frame(Vector2 pointer, bool down)
    {
        scenario.Host.SetPointer(Mouse, pointer, down);
        RunFrames(1);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scenario.Host.RunFrame();
            foreach (var source in Main.systemService.Node.GetComponentsInChildren<AudioSource>())
            {
                if (source.IsPlaying && source.clip is { } clip)
                {
                    soundsHeard.Add(clip.Name);
                }
            }
        }
    }

    public void Dispose() => scenario.Dispose();
}

/*
 * Builds the JSON of two settings tables that have the same keys and level names and differ only
 * in values. Control and Variant each assemble a complete table, with small helpers shaping the
 * nested objects so that both keep one structure. Program calls them once the levels have passed
 * their checks, and writes the results to the table files. No state is kept: each call makes a new
 * tree.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Nodes;

namespace Whirlblade.Tools.LevelMaker;

/// <summary>
/// The two level tables of the A/B test. Both play the same levels; "12" is the variant: blades
/// also fly at every sharp bend of a swipe, the head is lethal, the camera frames the whole fight
/// and zooms on a lone legless target, hit stops are shorter and deeper, the stone material set,
/// and its lighting stretches start at dusk.
/// </summary>
internal static class Tables
{
    /// <summary>
    /// Program writes this tree as 10b.json and puts a deep clone of it in the fallback asset,
    /// because a JSON node can have only one parent. The hpMultiplier stays 1 here and in the
    /// variant: the rise in hit points along the curve is already written into the level templates.
    /// </summary>
    public static JsonObject Control(IReadOnlyList<LevelPlan> levels) => new()
    {
        ["bullets"] = new JsonArray(Bullet()),
        ["rootPath"] = "Stage",
        ["failMessageVersion"] = 1,
        ["clearWait"] = 1.5,
        ["failWait"] = 1.5,
        ["targetingVersion"] = 1,
        ["targetCursorEnabled"] = false,
        ["soundVersion"] = 3,
        ["landDetectorVersion"] = 8,
        ["drawingEffectVersion"] = 3,
        ["fixShockRecoveryBug"] = true,
        ["controlVersion"] = 12,
        ["headIsLethal"] = false,
        ["failureVersion"] = 8,
        ["fireInputCurveThreshold"] = 0,
        ["maxFireCurve"] = 1,
        ["hpMultiplier"] = 1,
        ["hitStop"] = HitStop(impale: 0.6, cut: 1.2, kill: 2, lastKill: 3.5, decay: 4, delay: 0.03, minSlowScale: 0.25, monochrome: 0.8),
        ["levelNames"] = Names(levels),
        ["colorSettings"] = Colors("Sand", ("Day", 8), ("Dusk", 8), ("Night", 8)),
        ["camera"] = Camera(version: 0, proximityFactor: 8, proximityPower: 3, zoomIn: 0, zoomOut: 0, vectorY: 0.5),
    };

    /// <summary>
    /// Keys are spelled out again rather than derived from the control table, so a setting added to
    /// one has to be added to the other by hand to keep them comparable.
    /// </summary>
    public static JsonObject Variant(IReadOnlyList<LevelPlan> levels) => new()
    {
        ["bullets"] = new JsonArray(Bullet()),
        ["rootPath"] = "Stage/",
        ["failMessageVersion"] = 1,
        ["clearWait"] = 1.2,
        ["failWait"] = 1.5,
        ["targetingVersion"] = 13,
        ["targetCursorEnabled"] = true,
        ["soundVersion"] = 3,
        ["landDetectorVersion"] = 8,
        ["drawingEffectVersion"] = 3,
        ["fixShockRecoveryBug"] = true,
        ["controlVersion"] = 12,
        ["headIsLethal"] = true,
        ["failureVersion"] = 8,
        ["fireInputCurveThreshold"] = 6000,
        ["maxFireCurve"] = 1.2,
        ["hpMultiplier"] = 1,
        ["hitStop"] = HitStop(impale: 0.4, cut: 1, kill: 1.6, lastKill: 3, decay: 5, delay: 0.02, minSlowScale: 0.2, monochrome: 1),
        ["levelNames"] = Names(levels),
        ["colorSettings"] = Colors("Stone", ("Dusk", 6), ("Night", 6), ("Day", 6)),
        ["camera"] = Camera(version: 8, proximityFactor: 10, proximityPower: 1, zoomIn: 1.5, zoomOut: 3, vectorY: 1.4),
    };

    /// <summary>
    /// Makes a new object per call: a shared node would throw when added to the second table, as it
    /// would already have a parent.
    /// </summary>
    private static JsonObject Bullet() => new() { ["prefabName"] = "Shuriken_0", ["cost"] = 0 };

    /// <summary>
    /// Keeps the order of the curve, which is the play order. Each name must equal a template's
    /// file name without its extension; both come from LevelPlan.Name, so they stay in step.
    /// </summary>
    private static JsonArray Names(IReadOnlyList<LevelPlan> levels) => new(levels.Select(l => (JsonNode)JsonValue.Create(l.Name)).ToArray());

    private static JsonObject HitStop(double impale, double cut, double kill, double lastKill, double decay, double delay, double minSlowScale, double monochrome) => new()
    {
        ["impaleFactor"] = impale,
        ["cutFactor"] = cut,
        ["killFactor"] = kill,
        ["lastKillFactor"] = lastKill,
        ["decay"] = decay,
        ["delay"] = delay,
        ["minSlowScale"] = minSlowScale,
        ["monochromeStrength"] = monochrome,
    };

    /// <summary>
    /// Stretches are written in the order passed, so reordering the arguments reorders the
    /// lightings. The counts are fixed by the callers, not derived from the number of levels.
    /// </summary>
    private static JsonObject Colors(string materialSet, params (string Scene, int Count)[] stretches) => new()
    {
        ["materialSetName"] = materialSet,
        ["lightings"] = new JsonArray(stretches.Select(s => (JsonNode)new JsonObject { ["lightingSceneName"] = s.Scene, ["levelCount"] = s.Count }).ToArray()),
    };

    /// <summary>
    /// Only y of the proximity vector varies between the tables: (0, 0.5, -1) for the control and
    /// (0, 1.4, -1) for the variant. It is written as given, not normalised.
    /// </summary>
    private static JsonObject Camera(int version, double proximityFactor, double proximityPower, double zoomIn, double zoomOut, double vectorY) => new()
    {
        ["version"] = version,
        ["proximityFactor"] = proximityFactor,
        ["proximityPower"] = proximityPower,
        ["zoomInSpeed"] = zoomIn,
        ["zoomOutSpeed"] = zoomOut,
        ["proximityVector"] = new JsonObject { ["x"] = 0, ["y"] = vectorY, ["z"] = -1 },
    };
}

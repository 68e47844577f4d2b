/*
 * Builds the JSON text of single scene nodes: each public method returns one object with a name
 * and a components array, and joining them into a scene is left to the caller. The methods keep no
 * state, so they can be called in any order. Vectors go through V and floats through F, which keep
 * the numbers valid JSON on any machine. String arguments are inserted as given, without escaping,
 * so they must not contain quotes or backslashes. Only Shape takes its node name from the caller;
 * the others write a fixed one.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Scene-file node objects for the test scenes, written out by the tests themselves.</summary>
public static class SceneNodes
{
    /// <summary>
    /// In these $$ raw strings a single brace is literal JSON and a double brace inserts a value.
    /// The fixed name "Camera" matters: the node from Particles refers to its camera by it.
    /// </summary>
    public static string Camera(Vector3 position, Vector3 euler, float fieldOfView = 60f, string background = "#000000") =>
        $$"""{ "name": "Camera", "position": {{V(position)}}, "rotation": {{V(euler)}}, "components": [ { "type": "Camera", "fieldOfView": {{F(fieldOfView)}}, "backgroundColor": "{{background}}" } ] }""";

    /// <summary>
    /// The strength goes to shadowStrength only; the light's intensity stays 1 whatever is passed.
    /// </summary>
    public static string Light(Vector3 euler, string shadows = "Soft", float strength = 1f) =>
        $$"""{ "name": "Light", "rotation": {{V(euler)}}, "components": [ { "type": "Light", "intensity": 1, "shadows": "{{shadows}}", "shadowStrength": {{F(strength)}} } ] }""";

    /// <summary>
    /// The two counts are integers and are inserted directly, while the share and the distance need
    /// F for their decimal point.
    /// </summary>
    public static string Quality(int msaa = 1, float resolutionShare = 1f, int cascades = 1, float shadowDistance = 30f) =>
        $$"""{ "name": "Quality", "components": [ { "type": "ShowcaseQuality", "msaaSampleCount": {{msaa}}, "resolutionShare": {{F(resolutionShare)}}, "shadowCascadeCount": {{cascades}}, "shadowDistance": {{F(shadowDistance)}}, "shadowmapResolution": 2048 } ] }""";

    public static string Volume(float saturation) =>
        $$"""{ "name": "Volume", "components": [ { "type": "Volume", "colorAdjustments": { "active": true, "saturation": {{F(saturation)}} } } ] }""";

    /// <summary>
    /// The flags are spelled out as "true" and "false" because an interpolated C# bool gives
    /// "True", which is not JSON. Leaving out euler gives the zero vector, so a rotation of 0, 0, 0
    /// is still written.
    /// </summary>
    public static string Shape(string name, string shape, Vector3 position, Vector3 size, string material, bool castShadows = true, Vector3 euler = default, bool receiveShadows = true, bool shadowsOnly = false) =>
        $$"""
        { "name": "{{name}}", "position": {{V(position)}}, "rotation": {{V(euler)}}, "components": [
          { "type": "MeshFilter" },
          { "type": "MeshRenderer", "materials": ["Materials/{{material}}"], "castShadows": {{(castShadows ? "true" : "false")}}, "receiveShadows": {{(receiveShadows ? "true" : "false")}}, "shadowsOnly": {{(shadowsOnly ? "true" : "false")}} },
          { "type": "ShowcaseShape", "shape": "{{shape}}", "size": {{V(size)}}, "segments": 32 } ] }
        """;

    /// <summary>Still particles drawn by the kit's triangle particle renderer, one radius each.</summary>
    public static string Particles(IReadOnlyList<(Vector3 Position, float Radius)> particles, string color)
    {
        // Two parallel lists: entry i of the positions and entry i of the radii describe the same
        // particle, so both must be filled in the same order.
        var positions = new List<string>();
        var radii = new List<string>();
        foreach (var (position, radius) in particles)
        {
            positions.Add(V(position));
            radii.Add(F(radius));
        }

        // Radii 0.5 and 0.25 become "fixedRadii": [0.5, 0.25]; no particles give two empty arrays.
        // The refs to "Particles" point back at this same node, so its name and the refs must
        // change together.
        return $$"""
        { "name": "Particles", "components": [
          { "type": "MeshFilter" },
          { "type": "MeshRenderer", "materials": ["Materials/Disc"], "castShadows": false },
          { "type": "TriangleParticleRenderer", "camera": { "ref": "Camera", "component": "Camera" }, "renderer": { "ref": "Particles", "component": "MeshRenderer" }, "meshFilter": { "ref": "Particles", "component": "MeshFilter" } },
          { "type": "ShowcaseFountain", "startColor": "{{color}}", "fixedPositions": [{{string.Join(", ", positions)}}], "fixedRadii": [{{string.Join(", ", radii)}}] } ] }
        """;
    }

    /// <summary>
    /// One width and one color serve both ends, so the line neither tapers nor fades.
    /// </summary>
    public static string Line(Vector3 from, Vector3 to, float width, string color) =>
        $$"""{ "name": "Line", "components": [ { "type": "LineRenderer", "points": [{{V(from)}}, {{V(to)}}], "startWidth": {{F(width)}}, "endWidth": {{F(width)}}, "startColor": "{{color}}", "endColor": "{{color}}" } ] }""";

    public static string Wave(Vector3 position, float size) =>
        $$"""
        { "name": "Wave", "position": {{V(position)}}, "components": [
          { "type": "MeshFilter" },
          { "type": "MeshRenderer", "materials": ["Materials/LitWhite"], "castShadows": false },
          { "type": "ShowcaseWave", "size": {{F(size)}}, "cells": 32, "amplitude": 0.3, "wavelength": 1.5, "speed": 1 } ] }
        """;

    /// <summary>A lit white floor at y = 0 that bodies land on.</summary>
    public static string SolidFloor(float size) =>
        $$"""
        { "name": "Floor", "components": [
          { "type": "MeshFilter" },
          { "type": "MeshRenderer", "materials": ["Materials/LitWhite"], "castShadows": false },
          { "type": "ShowcaseShape", "shape": "Plane", "size": { "x": {{F(size)}}, "y": 0, "z": {{F(size)}} } },
          { "type": "BoxCollider", "center": { "x": 0, "y": -0.5, "z": 0 }, "size": { "x": {{F(size)}}, "y": 1, "z": {{F(size)}} } } ] }
        """;

    /// <summary>One box dropped from a height above a point, with the showcase's rain (which also steps the physics).</summary>
    public static string FallingBox(Vector3 below, float height, float size, string material) =>
        $$"""{ "name": "Rain", "position": {{V(below)}}, "components": [ { "type": "ShowcaseRain", "count": 1, "interval": 1000, "area": { "x": 0, "y": 0 }, "height": {{F(height)}}, "size": {{F(size)}}, "materials": ["Materials/{{material}}"] } ] }""";

    private static string V(Vector3 v) => $$"""{ "x": {{F(v.X)}}, "y": {{F(v.Y)}}, "z": {{F(v.Z)}} }""";

    /// <summary>
    /// The invariant culture keeps the decimal point: under a German culture 0.5 would become 0,5
    /// and break the JSON. "R" writes digits that parse back to the same float. The value must be
    /// finite, since JSON has no NaN or infinity.
    /// </summary>
    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}

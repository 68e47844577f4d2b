/*
 * Checks how Json fills plain objects from text and writes them back. Keys that are missing leave
 * the values set by the constructor, and so do nulls for fields not declared nullable. Bad input
 * is handled in two ways: broken syntax or a wrong JSON type throws JsonFormatException, while a
 * value outside its limits is logged as a warning and skipped. Record serves the tests of
 * defaults, round trips and exceptions, and Limited those of the limits.
 */
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class JsonTests
{
    public enum Kind
    {
        Plain,
        Fancy,
    }

    /// <summary>
    /// The non-zero defaults let a test tell a value kept from the constructor from a field that
    /// was zeroed. Kind.Fancy, for example, has the number 1, while a zeroed field would read as
    /// Plain.
    /// </summary>
    public sealed class Record
    {
        public int level = 3;
        public float speed = 1.5f;
        public string name = "default";
        public Kind kind = Kind.Fancy;
        public Vector3 offset = new(1, 2, 3);
        public List<int> scores = new() { 9 };
        public Inner inner = new();
        /// <summary>
        /// Starts as null, so reading an object into it has to construct the Inner first, with that
        /// type's own defaults.
        /// </summary>
        public Inner? missingNested;
        public Dictionary<string, float> weights = new();
    }

    /// <summary>
    /// Only cells and shares declare a range. The other numbers are limited by the reader: a byte
    /// takes 0 to 255, and the float speed is taken at 1e9 in either direction but refused at -2e9.
    /// </summary>
    public sealed class Limited
    {
        [Range(1, 100)]
        public int cells = 4;

        public float speed = 1.5f;
        public double weight = 2;
        public byte small = 7;
        public Kind kind = Kind.Fancy;
        public Vector3 offset = new(1, 2, 3);

        /// <summary>
        /// On a list the range applies to each element. For [0.25, 2] the path names $.shares[1],
        /// and the whole list keeps its default, including the place of the valid 0.25.
        /// </summary>
        [Range(0, 1)]
        public List<float> shares = new() { 0.5f };

        public Inner inner = new();
    }

    public sealed class Inner
    {
        public bool flag = true;
        public int depth = 7;
    }

    [Fact]
    public void MissingKeysKeepConstructorDefaultsAndUnknownKeysAreIgnored()
    {
        // The inner object is given only in part: depth becomes 1 while flag keeps its default of
        // true, so defaults hold at each level.
        var record = Json.FromJson<Record>("""{ "level": 5, "nope": [1, 2], "inner": { "depth": 1 } }""");

        Assert.Equal(5, record.level);
        Assert.Equal(1.5f, record.speed);
        Assert.Equal("default", record.name);
        Assert.Equal(Kind.Fancy, record.kind);
        Assert.Equal(new Vector3(1, 2, 3), record.offset);
        Assert.Equal(new[] { 9 }, record.scores);
        Assert.True(record.inner.flag);
        Assert.Equal(1, record.inner.depth);
    }

    [Fact]
    public void MissingNestedRecordsAreCreated()
    {
        var record = Json.FromJson<Record>("""{ "missingNested": { "depth": 2 } }""");
        var inner = Json.FromJson<Record>("{}").inner;

        Assert.Equal(2, record.missingNested!.depth);
        Assert.True(record.missingNested.flag);
        Assert.NotNull(inner);
    }

    [Fact]
    public void NullsForFieldsNotDeclaredNullableReadAsMissingKeys()
    {
        // An Inner that was kept shows its default depth of 7.
        var record = Json.FromJson<Record>("""{ "name": null, "scores": null, "inner": null }""");

        Assert.Equal("default", record.name);
        Assert.Equal(new[] { 9 }, record.scores);
        Assert.Equal(7, record.inner.depth);
    }

    [Theory]
    [InlineData("\"Plain\"", Kind.Plain)]
    [InlineData("0", Kind.Plain)]
    [InlineData("1", Kind.Fancy)]
    public void EnumsReadByNameOrNumber(string json, Kind expected) =>
        Assert.Equal(expected, Json.FromJson<Record>($$"""{ "kind": {{json}} }""").kind);

    [Fact]
    public void RoundTripKeepsEveryField()
    {
        // The name tests non-ASCII text and escaped quotes; 0.1f and 1e-7f test that floats are
        // written with enough digits to come back exactly.
        var record = new Record { level = -4, speed = 0.1f, name = "データ\"x\"", kind = Kind.Plain, offset = new Vector3(0.5f, -1, 1e-7f) };
        record.scores.Add(12);
        record.weights["a"] = 2.5f;

        var copy = Json.FromJson<Record>(Json.ToJson(record));

        // Comparing the written text covers the list, the dictionary and the nested object without
        // needing equality on Record.
        Assert.Equal(Json.ToJson(record), Json.ToJson(copy));
        Assert.Equal(0.1f, copy.speed);
        Assert.Equal(record.offset, copy.offset);
        Assert.Equal(record.name, copy.name);
    }

    [Theory]
    [InlineData("{ \"level\": 1.5 }", "$.level")]
    [InlineData("{ \"level\": \"one\" }", "$.level")]
    [InlineData("{ \"inner\": { \"flag\": 1 } }", "$.inner.flag")]
    [InlineData("{ \"scores\": [1, \"x\"] }", "$.scores[1]")]
    public void TypeMismatchesNameTheJsonPath(string json, string path)
    {
        // The whole read is abandoned here, so no record comes back. A fraction such as 1.5 counts
        // as a wrong type for an int field, not as a value to round.
        var error = Assert.Throws<JsonFormatException>(() => Json.FromJson<Record>(json));

        Assert.Equal(path, error.JsonPath);
    }

    [Theory]
    [InlineData("{ \"kind\": \"Weird\" }", "$.kind")]
    [InlineData("{ \"kind\": \"1\" }", "$.kind")]
    [InlineData("{ \"kind\": 7 }", "$.kind")]
    [InlineData("{ \"speed\": 1e308 }", "$.speed")]
    [InlineData("{ \"weight\": 1e400 }", "$.weight")]
    [InlineData("{ \"speed\": -2e9 }", "$.speed")]
    [InlineData("{ \"cells\": 100000000 }", "$.cells")]
    [InlineData("{ \"cells\": 0 }", "$.cells")]
    [InlineData("{ \"cells\": 1e20 }", "$.cells")]
    [InlineData("{ \"small\": 300 }", "$.small")]
    [InlineData("{ \"small\": -1 }", "$.small")]
    [InlineData("{ \"offset\": { \"x\": 0, \"y\": 1e39 } }", "$.offset.y")]
    [InlineData("{ \"shares\": [0.25, 2] }", "$.shares[1]")]
    [InlineData("{ \"inner\": { \"depth\": 3000000000 } }", "$.inner.depth")]
    public void ValuesBreakingALimitAreRefusedWithAWarningAndTheFieldKeepsItsValue(string json, string path)
    {
        using var log = new LogCapture();

        // The second argument names the source of the text and becomes the start of the warning.
        var record = Json.FromJson<Limited>(json, "limits.json");

        // Equality with a fresh Limited shows that the refused value changed nothing, in its own
        // field or in another.
        Assert.Equal(Json.ToJson(new Limited()), Json.ToJson(record));
        var warning = Assert.Single(log.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.StartsWith($"limits.json at {path}: ", warning.Text, System.StringComparison.Ordinal);
    }

    [Fact]
    public void ValuesAtTheLimitsAreTaken()
    {
        using var log = new LogCapture();

        // Both ends of each range are inclusive: 1 and 100 for cells, 0 and 1 for shares.
        var low = Json.FromJson<Limited>("""{ "cells": 1, "speed": -1e9, "small": 0, "shares": [0, 1] }""");
        // An int field takes 100.0 because its fraction is zero.
        var high = Json.FromJson<Limited>("""{ "cells": 100.0, "speed": 1e9, "small": 255, "kind": "Plain" }""");

        Assert.Equal((1, -1e9f, (byte)0), (low.cells, low.speed, low.small));
        Assert.Equal(new[] { 0f, 1f }, low.shares);
        Assert.Equal((100, 1e9f, (byte)255, Kind.Plain), (high.cells, high.speed, high.small, high.kind));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void SyntaxErrorsGiveTheirPosition()
    {
        var error = Assert.Throws<JsonFormatException>(() => Json.FromJson<Record>("{\n \"level\": 1,\n \"speed\": }"));

        Assert.Equal(3, error.Line);
        Assert.True(error.Column > 1);
    }
}

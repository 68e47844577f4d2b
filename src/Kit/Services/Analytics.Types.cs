/*
 * Defines the values that pass through the analytics queue: an Event carries its type and a list
 * of Param, while UserProperty and PurchaseItem describe the player and a sale. A Param holds one
 * number or text together with tags that tell a reader which field is filled and whether its name
 * is built in or custom.
 */
using System;
using System.Collections.Generic;

namespace Ostak.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>Texts longer than this are cut: the service refuses longer parameter values.</summary>
    public const int MaxStringLength = 99;

    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }

    public enum ParamType
    {
        LevelName = 0,
        Index = 1,
        Custom = 2,
    }

    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    /// <summary>One typed parameter of an event.</summary>
    public readonly record struct Param
    {
        /// <summary>
        /// An int argument binds to this overload and a float to the double one; a decimal converts
        /// to neither implicitly and needs a cast, as AddPurchaseEvent does for the price.
        /// </summary>
        public Param(string customName, long value)
            : this(ParamType.Custom, ValueType.Int, customName, value, 0d, string.Empty)
        {
        }

        public Param(string customName, double value)
            : this(ParamType.Custom, ValueType.Float, customName, 0L, value, string.Empty)
        {
        }

        public Param(string customName, string? value)
            : this(ParamType.Custom, ValueType.String, customName, 0L, 0d, value)
        {
        }

        public Param(ParamType type, long value)
            : this(type, ValueType.Int, null, value, 0d, string.Empty)
        {
        }

        public Param(ParamType type, double value)
            : this(type, ValueType.Float, null, 0L, value, string.Empty)
        {
        }

        public Param(ParamType type, string? value)
            : this(type, ValueType.String, null, 0L, 0d, value)
        {
        }

        /// <summary>
        /// The public constructors all end here, so texts are cut and nulls replaced in one place.
        /// For example, ("revenue", 0.5) gives Custom, Float, FloatValue 0.5, IntValue 0 and an
        /// empty StringValue. A default Param bypasses this and has null texts.
        /// </summary>
        private Param(ParamType type, ValueType valueType, string? customName, long intValue, double floatValue, string? stringValue)
        {
            Type = type;
            ValueType = valueType;
            CustomName = customName ?? string.Empty;
            IntValue = intValue;
            FloatValue = floatValue;
            StringValue = Cut(stringValue);
        }

        public ParamType Type { get; }

        /// <summary>
        /// Check this before reading a value: the two fields it does not select hold only 0 or an
        /// empty string.
        /// </summary>
        public ValueType ValueType { get; }

        public string CustomName { get; }

        public long IntValue { get; }

        public double FloatValue { get; }

        public string StringValue { get; }

        /// <summary>
        /// Null becomes empty. A text of 120 characters keeps its first 99, and one of exactly 99
        /// comes back whole. Length counts UTF-16 units.
        /// </summary>
        private static string Cut(string? value) =>
            value is null ? string.Empty : value.Length >= MaxStringLength ? value[..MaxStringLength] : value;
    }

    /// <summary>One queued event; <see cref="CustomName"/> is set only for custom events.</summary>
    public readonly record struct Event(EventType Type, string? CustomName, IReadOnlyList<Param> Parameters);

    /// <summary>Key/value pairs reported about the player (the A/B groups).</summary>
    public sealed record UserProperty(IReadOnlyList<KeyValuePair<string, string>> Pairs);

    /// <summary>A completed purchase: product identifier, price, currency and the price as shown.</summary>
    public readonly record struct PurchaseItem(string Id, decimal Price, string Currency, string PriceText);
}

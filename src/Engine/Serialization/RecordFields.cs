using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Whirlblade.Engine;

/// <summary>The serialised fields of a record or component type: public, writable instance fields in declaration order.</summary>
internal static class RecordFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<FieldInfo, RangeAttribute?> Ranges = new();
    private static readonly ConcurrentDictionary<FieldInfo, bool> NullableFields = new();
    private static readonly ConcurrentDictionary<Type, bool> NumberTypes = new();
    private static readonly ConcurrentDictionary<Type, CopyPlan> CopyPlans = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        return Array.FindAll(fields, static f => !f.IsInitOnly && !f.IsLiteral);
    });

    /// <summary>Whether every serialised field of the type is a number, a flag or an enum (vectors, colours).</summary>
    public static bool HoldsOnlyNumbers(Type type) => NumberTypes.GetOrAdd(type, static t =>
        Array.TrueForAll(Of(t), static f => f.FieldType.IsPrimitive || f.FieldType.IsEnum));

    /// <summary>The fields a copy of the type takes, and which of them hold plain data or a node or component reference.</summary>
    public static CopyPlan CopyPlanOf(Type type) => CopyPlans.GetOrAdd(type, static t => new CopyPlan(
        Of(t),
        Array.ConvertAll(Of(t), static f => IsPlainData(f.FieldType)),
        Array.ConvertAll(Of(t), static f => f.FieldType == typeof(Node) || typeof(Component).IsAssignableFrom(f.FieldType))));

    private static bool IsPlainData(Type type) =>
        type == typeof(string) || (type.IsValueType && Nullable.GetUnderlyingType(type) is null && (type.IsPrimitive || type.IsEnum || HoldsOnlyNumbers(type)));

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    /// <summary>The range a file may give the field, or null when only the defaults of its type apply.</summary>
    public static RangeAttribute? RangeOf(FieldInfo field) => Ranges.GetOrAdd(field, static f => f.GetCustomAttribute<RangeAttribute>());

    /// <summary>Whether the field is declared to hold null (a nullable reference or value type).</summary>
    public static bool AcceptsNull(FieldInfo field) => NullableFields.GetOrAdd(field, static f => f.FieldType.IsValueType
        ? Nullable.GetUnderlyingType(f.FieldType) is not null
        : new NullabilityInfoContext().Create(f).WriteState != NullabilityState.NotNull);

    /// <summary>
    /// The fields of a type as a copy takes them: <see cref="Plain"/> ones (a number, a flag, an enum,
    /// a text or a struct of numbers) as they are read, and <see cref="SceneReference"/> ones
    /// (declared as a node or a component) mapped to their copies.
    /// </summary>
    public sealed record CopyPlan(FieldInfo[] Fields, bool[] Plain, bool[] SceneReference);
}

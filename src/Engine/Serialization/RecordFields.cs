using System;
using System.Collections.Concurrent;
using System.Reflection;
using System.Threading;

namespace Whirlblade.Engine;

/// <summary>The serialised fields of a record or component type: public, writable instance fields in declaration order.</summary>
internal static class RecordFields
{
    // Facts about loaded code, the same in every run: one entry per type, worked out on first use.
    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    public static FieldInfo[] Of(Type type) => ShapeOf(type).Fields;

    /// <summary>Whether every serialised field of the type is a number, a flag or an enum (vectors, colours).</summary>
    public static bool HoldsOnlyNumbers(Type type) => ShapeOf(type).HoldsOnlyNumbers;

    /// <summary>The fields of the type with what the serialisers and a copy need to know of each.</summary>
    public static Shape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => new Shape(t));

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
    public static RangeAttribute? RangeOf(FieldInfo field) =>
        IndexIn(field, out var shape, out var index) ? shape.RangeOf(index) : field.GetCustomAttribute<RangeAttribute>();

    /// <summary>Whether the field is declared to hold null (a nullable reference or value type).</summary>
    public static bool AcceptsNull(FieldInfo field) =>
        IndexIn(field, out var shape, out var index) ? shape.AcceptsNull(index) : Shape.DeclaredNullable(field);

    private static bool IndexIn(FieldInfo field, out Shape shape, out int index)
    {
        shape = ShapeOf(field.ReflectedType!);
        index = Array.IndexOf(shape.Fields, field);
        return index >= 0;
    }

    /// <summary>
    /// The serialised fields of one type. A copy takes <see cref="Plain"/> ones (a number, a flag,
    /// an enum, a text or a struct of numbers) as they are read, and maps <see cref="SceneReference"/>
    /// ones (declared as a node or a component) to their copies.
    /// </summary>
    public sealed class Shape
    {
        // A field's range and whether it takes null cost a read of its attributes, and are asked of
        // the fields a file names, so they are worked out on first ask. Two threads asking at once
        // work out the same answer.
        private readonly RangeAttribute?[] ranges;
        private readonly bool[] rangeKnown;

        // 0 not asked yet, 1 yes, 2 no.
        private readonly int[] acceptsNull;

        private readonly Type type;
        private FieldCopier.Copy? copier;

        public Shape(Type type)
        {
            this.type = type;
            var all = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
            Fields = Array.FindAll(all, static f => !f.IsInitOnly && !f.IsLiteral);
            HoldsOnlyNumbers = Array.TrueForAll(Fields, static f => f.FieldType.IsPrimitive || f.FieldType.IsEnum);
            Plain = Array.ConvertAll(Fields, static f => IsPlainData(f.FieldType));
            SceneReference = Array.ConvertAll(Fields, static f => f.FieldType == typeof(Node) || typeof(Component).IsAssignableFrom(f.FieldType));
            ranges = new RangeAttribute?[Fields.Length];
            rangeKnown = new bool[Fields.Length];
            acceptsNull = new int[Fields.Length];
        }

        public FieldInfo[] Fields { get; }

        public bool HoldsOnlyNumbers { get; }

        public bool[] Plain { get; }

        public bool[] SceneReference { get; }

        /// <summary>A component's copy of these fields, compiled on first ask (two threads asking at once compile alike).</summary>
        public FieldCopier.Copy Copier
        {
            get
            {
                var compiled = Volatile.Read(ref copier);
                if (compiled is null)
                {
                    compiled = FieldCopier.Compile(type, this);
                    Volatile.Write(ref copier, compiled);
                }

                return compiled;
            }
        }

        public RangeAttribute? RangeOf(int index)
        {
            if (!Volatile.Read(ref rangeKnown[index]))
            {
                ranges[index] = Fields[index].GetCustomAttribute<RangeAttribute>();
                Volatile.Write(ref rangeKnown[index], true);
            }

            return ranges[index];
        }

        public bool AcceptsNull(int index)
        {
            var known = Volatile.Read(ref acceptsNull[index]);
            if (known == 0)
            {
                known = DeclaredNullable(Fields[index]) ? 1 : 2;
                Volatile.Write(ref acceptsNull[index], known);
            }

            return known == 1;
        }

        internal static bool DeclaredNullable(FieldInfo field) => field.FieldType.IsValueType
            ? Nullable.GetUnderlyingType(field.FieldType) is not null
            : new NullabilityInfoContext().Create(field).WriteState != NullabilityState.NotNull;

        private static bool IsPlainData(Type type) =>
            type == typeof(string) || (type.IsValueType && Nullable.GetUnderlyingType(type) is null && (type.IsPrimitive || type.IsEnum || HoldsOnlyNumbers(type)));
    }
}

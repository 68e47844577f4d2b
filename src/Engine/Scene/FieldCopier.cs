using System;
using System.Collections.Generic;
using System.Reflection;
using System.Reflection.Emit;

namespace Whirlblade.Engine;

/// <summary>
/// Copies a component's fields to its copy as the type's copy plan says, in one method compiled
/// per type. Read and written one by one through reflection, every vector and number was boxed
/// and unboxed again, and that was most of the cost of copying a node.
/// </summary>
internal static class FieldCopier
{
    public delegate void Copy(object source, object target, Dictionary<object, object> map);

    /// <summary>Copies the fields the plan of the source's type names, references into the copied subtree mapped to their copies.</summary>
    public static void CopyComponent(Component source, Component target, Dictionary<object, object> map) =>
        RecordFields.ShapeOf(source.GetType()).Copier(source, target, map);

    /// <summary>The copy of <paramref name="type"/>'s fields as <paramref name="plan"/> takes them, as one method.</summary>
    public static Copy Compile(Type type, RecordFields.Shape plan)
    {
        var mapped = typeof(NodeCloner).GetMethod(nameof(NodeCloner.Mapped), BindingFlags.Static | BindingFlags.NonPublic)!;
        var copyValue = typeof(NodeCloner).GetMethod(nameof(NodeCloner.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        var typeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
        var method = new DynamicMethod(
            "Copy" + type.Name,
            null,
            [typeof(object), typeof(object), typeof(Dictionary<object, object>)],
            typeof(FieldCopier).Module,
            skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        for (var i = 0; i < plan.Fields.Length; i++)
        {
            var field = plan.Fields[i];
            var fieldType = field.FieldType;
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, field);
            if (plan.SceneReference[i])
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, mapped);
                il.Emit(OpCodes.Castclass, fieldType);
            }
            else if (!plan.Plain[i])
            {
                if (fieldType.IsValueType)
                {
                    il.Emit(OpCodes.Box, fieldType);
                }

                il.Emit(OpCodes.Ldtoken, fieldType);
                il.Emit(OpCodes.Call, typeFromHandle);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, copyValue);
                il.Emit(fieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, fieldType);
            }

            il.Emit(OpCodes.Stfld, field);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Copy>();
    }
}

using System;

namespace Whirlblade.Engine;

/// <summary>A field that points at a node or component and is filled in once the whole tree exists.</summary>
internal readonly record struct DeferredReference(object Target, Action<object?> Assign, Type FieldType, string TargetPath, string? ComponentType, string JsonPath);

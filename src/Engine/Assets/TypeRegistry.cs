using System;
using System.Collections.Generic;
using System.Reflection;

namespace Whirlblade.Engine;

/// <summary>
/// Finds component and data-asset types by the names that templates use: the simple class name
/// (game classes have no namespace) or the full name. Nested types may be named Owner.Nested.
/// </summary>
public static class TypeRegistry
{
    // Facts about loaded code, the same in every run; locked on itself. It is empty until the first
    // lookup, which loads the program's assemblies before it looks.
    private static readonly Dictionary<(Type, string), Type?> Cache = new();

    /// <summary>The concrete type deriving from <paramref name="baseType"/> with that name, or null (unknown or ambiguous).</summary>
    public static Type? Find(string name, Type baseType)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((baseType, name), out var cached))
            {
                return cached;
            }

            if (Cache.Count == 0)
            {
                LoadProgramAssemblies();
            }
            Type? found = null;
            var ambiguous = false;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic)
                {
                    continue;
                }

                foreach (var type in SafeTypes(assembly))
                {
                    if (type.IsAbstract || !baseType.IsAssignableFrom(type))
                    {
                        continue;
                    }

                    var nestedName = type.FullName?.Replace('+', '.');
                    var shortNested = type.DeclaringType is null ? type.Name : type.DeclaringType.Name + "." + type.Name;
                    if (type.Name == name || nestedName == name || shortNested == name)
                    {
                        ambiguous |= found is not null && found != type;
                        found = type;
                    }
                }
            }

            if (ambiguous)
            {
                Log.Error($"type name \"{name}\" is ambiguous; use the full name");
                found = null;
            }

            Cache[(baseType, name)] = found;
            return found;
        }
    }

    /// <summary>
    /// Component types may live in assemblies nothing has touched yet (a headless run of a scene
    /// whose components sit in the desktop layer), so the program's own assemblies, those shipped
    /// beside it, are loaded before the first lookup. The compiler drops references to assemblies
    /// whose types the program never names (the game's, which only scenes name), so the run's
    /// dependency list is read as well as the references.
    /// </summary>
    private static void LoadProgramAssemblies()
    {
        var pending = new Stack<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        foreach (var name in ShippedAssemblyNames())
        {
            try
            {
                pending.Push(Assembly.Load(name));
            }
            catch (Exception e) when (e is System.IO.IOException or BadImageFormatException)
            {
                Log.Warning($"can't load assembly {name.Name}: {e.Message}");
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            if (assembly.IsDynamic || !seen.Add(assembly.GetName().Name ?? string.Empty))
            {
                continue;
            }

            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? string.Empty;
                if (seen.Contains(name) || !System.IO.File.Exists(System.IO.Path.Combine(AppContext.BaseDirectory, name + ".dll")))
                {
                    continue;
                }

                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception e) when (e is System.IO.IOException or BadImageFormatException)
                {
                    Log.Warning($"can't load assembly {name}: {e.Message}");
                }
            }
        }
    }

    /// <summary>The assemblies of the run's dependency list that sit beside the program.</summary>
    private static IEnumerable<AssemblyName> ShippedAssemblyNames()
    {
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list)
        {
            yield break;
        }

        var directory = System.IO.Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        foreach (var file in list.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(System.IO.Path.GetDirectoryName(file), directory, StringComparison.Ordinal))
            {
                yield return new AssemblyName(System.IO.Path.GetFileNameWithoutExtension(file));
            }
        }
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, static t => t is not null)!;
        }
    }
}

using System.Reflection;

namespace Commando.Engine.Core;

/// <summary>Marks a static field that a host puts back to its start value, such as a registered <c>instance</c>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StaticSlotAttribute(object? initial = null) : Attribute
{
    public object? Initial { get; } = initial;
}

/// <summary>Puts every <see cref="StaticSlotAttribute"/> field of the game's assemblies back to its start value.</summary>
public static class StaticSlots
{
    public static void ResetAll()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetName().Name?.StartsWith("Commando", StringComparison.Ordinal) == true) Reset(asm);
    }

    public static void Reset(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var type in types)
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (field.GetCustomAttribute<StaticSlotAttribute>() is { } slot)
                    field.SetValue(null, slot.Initial);
    }
}

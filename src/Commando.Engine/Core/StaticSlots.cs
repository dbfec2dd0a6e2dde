using System.Reflection;

namespace Commando.Engine.Core;

/// <summary>Marks a static field that a host puts back to its start value, such as a registered <c>instance</c>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StaticSlotAttribute(object? initial = null) : Attribute
{
    public object? Initial { get; } = initial;
}

/// <summary>A second runtime tried to register in the static slots while the runtime that holds them still runs.</summary>
public sealed class SlotsInUseException(string message) : InvalidOperationException(message);

/// <summary>The game's static slots (each <see cref="StaticSlotAttribute"/> field) and the one runtime that holds them.</summary>
/// <remarks>
/// A host or test rig calls <see cref="ResetAll"/> before it creates its runtime; creating a runtime touches no slot.
/// The first runtime whose component registers in a slot holds them all until the next reset or its
/// <see cref="Runtime.Shutdown"/>, and a component of any other runtime that registers meanwhile is refused with
/// <see cref="SlotsInUseException"/>, which no frame swallows: two games sharing one set of slots would each see the
/// other's controllers.
/// </remarks>
public static class StaticSlots
{
    private static readonly Lock Gate = new();
    private static Runtime? holder;

    /// <summary>The runtime whose components hold the slots, or null.</summary>
    public static Runtime? Holder
    {
        get { lock (Gate) return holder; }
    }

    /// <summary>Puts every slot of the game's assemblies back to its start value and frees them for the next runtime.</summary>
    public static void ResetAll()
    {
        lock (Gate)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                if (asm.GetName().Name?.StartsWith("Commando", StringComparison.Ordinal) == true) Reset(asm);
            holder = null;
        }
    }

    private static void Reset(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var type in types)
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (field.GetCustomAttribute<StaticSlotAttribute>() is { } slot)
                    field.SetValue(null, slot.Initial);
    }

    /// <summary>Lets <paramref name="runtime"/> register in the slots, or refuses it while another live runtime holds them.</summary>
    internal static void Claim(Runtime runtime)
    {
        lock (Gate)
        {
            if (holder is null || holder == runtime || holder.IsShutDown)
            {
                holder = runtime;
                return;
            }
        }
        throw new SlotsInUseException(
            "A second runtime is registering in the static slots while the first still runs; " +
            "shut the first down or call StaticSlots.ResetAll() before creating another.");
    }

    internal static void Release(Runtime runtime)
    {
        lock (Gate)
            if (holder == runtime) holder = null;
    }
}

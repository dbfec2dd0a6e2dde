using System.Numerics;
using System.Runtime.CompilerServices;

namespace Commando.Desktop.World;

/// <summary>The few point lights a frame lights the world with: lamps near the eye, flashes and blasts.</summary>
/// <remarks>A value with its storage inline, so a frame's lights are recorded and passed on without allocating.</remarks>
public struct LocalLights
{
    /// <summary>Lights one frame takes; the fragment stage loops over every one, so few.</summary>
    public const int Capacity = 4;

    [InlineArray(Capacity)]
    public struct Vectors
    {
        private Vector4 first;
    }

    /// <summary>Where each light is (xyz) and how far it reaches (w, metres).</summary>
    public Vectors Positions;

    /// <summary>Each light's colour times its brightness (rgb).</summary>
    public Vectors Tints;

    public int Count;

    /// <summary>Adds a light, or, when full, puts it in place of the weakest if it is stronger.</summary>
    public void Add(Vector3 position, float reach, Vector3 tint, float strength)
    {
        if (reach <= 0f || strength <= 0f) return;
        var at = Count;
        if (Count == Capacity)
        {
            at = 0;
            for (var i = 1; i < Capacity; i++)
                if (Tints[i].W < Tints[at].W) at = i;
            if (Tints[at].W >= strength) return;
        }
        else Count++;
        Positions[at] = new Vector4(position, reach);
        Tints[at] = new Vector4(tint, strength);
    }
}

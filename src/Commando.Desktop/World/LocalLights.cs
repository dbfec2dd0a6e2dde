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

    /// <summary>The one cone of the frame (the flashlight): where it shines from (xyz) and how far (w, 0 for none).</summary>
    public Vector4 SpotPosition;

    /// <summary>The cone's axis (xyz) and the cosine of its half angle, where its light ends (w).</summary>
    public Vector4 SpotAxis;

    /// <summary>The cone's colour times its brightness (rgb) and the cosine of the angle within which it is full (w).</summary>
    public Vector4 SpotTint;

    /// <summary>Sets the cone: <paramref name="angleDegrees"/> from the axis to the edge, whose last third fades out.</summary>
    public void Spot(Vector3 position, Vector3 axis, float range, float angleDegrees, Vector3 tint)
    {
        var length = axis.Length();
        if (range <= 0f || length < 1e-6f || angleDegrees <= 0f) return;
        var half = Math.Clamp(angleDegrees, 1f, 89f) * MathF.PI / 180f;
        SpotPosition = new Vector4(position, range);
        SpotAxis = new Vector4(axis / length, MathF.Cos(half));
        SpotTint = new Vector4(tint, MathF.Cos(half * 0.6f));
    }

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

using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));
    public bool IsEmpty => Min.X > Max.X;

    public Bounds Encapsulate(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>Sizes of the unit primitives and the bounds of a renderer in the world.</summary>
public static class PrimitiveBounds
{
    /// <summary>Half size of the shape's own box, before scaling.</summary>
    public static Vector3 LocalExtents(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Plane => new Vector3(0.5f, 0f, 0.5f),
        PrimitiveShape.Capsule => new Vector3(0.25f, 0.5f, 0.25f),
        _ => new Vector3(0.5f),
    };

    /// <summary>The world box of a unit primitive drawn with this matrix.</summary>
    public static Bounds World(PrimitiveShape shape, in Matrix4x4 m)
    {
        var e = LocalExtents(shape);
        // Each world axis gathers the absolute contribution of every local axis.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        var c = m.Translation;
        return new Bounds(c - ex, c + ex);
    }

    /// <summary>Radius of a sphere around the primitive's centre that holds it whatever its rotation.</summary>
    public static float WorldRadius(PrimitiveShape shape, in Matrix4x4 m)
    {
        var e = LocalExtents(shape);
        var sx = new Vector3(m.M11, m.M12, m.M13).Length() * e.X;
        var sy = new Vector3(m.M21, m.M22, m.M23).Length() * e.Y;
        var sz = new Vector3(m.M31, m.M32, m.M33).Length() * e.Z;
        return MathF.Sqrt(sx * sx + sy * sy + sz * sz);
    }
}

/// <summary>View and projection matrices of a camera, in System.Numerics' row-vector order, with OpenGL depth.</summary>
public static class CameraMath
{
    public static Matrix4x4 View(Transform t) => View(t.position, t.rotation);

    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateLookAt(position, position + Vector3.Transform(-Vector3.UnitZ, rotation),
            Vector3.Transform(Vector3.UnitY, rotation));

    /// <summary>Perspective projection that maps depth to -1..1 as OpenGL expects.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The widest window shape the gun in hand keeps its vertical field of view on.</summary>
    public const float ViewModelAspect = 16f / 9f;

    /// <summary>
    /// The vertical field of view the gun in hand is drawn with in a window of this shape: as given from 16:9 wider,
    /// and opened up in a narrower window so the gun spans as much of the picture's width as at 16:9, rather than
    /// swelling towards the middle and under the display's corners.
    /// </summary>
    public static float ViewModelFieldOfView(float fieldOfViewDegrees, float aspect)
    {
        if (aspect >= ViewModelAspect || aspect <= 0f) return fieldOfViewDegrees;
        var half = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f) * ViewModelAspect / aspect;
        return MathF.Atan(half) * 360f / MathF.PI;
    }

    /// <summary>
    /// The same projection with its depth squeezed into the nearest hundredth, so a first-person weapon drawn with it
    /// lands in front of the world without clearing the depth buffer.
    /// </summary>
    public static Matrix4x4 ViewModelPerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var p = Perspective(fieldOfViewDegrees, aspect, near, far);
        // z' = 0.01 z - 0.99 w: depth -1..1 becomes -1..-0.98.
        p.M13 = 0.01f * p.M13 - 0.99f * p.M14;
        p.M23 = 0.01f * p.M23 - 0.99f * p.M24;
        p.M33 = 0.01f * p.M33 - 0.99f * p.M34;
        p.M43 = 0.01f * p.M43 - 0.99f * p.M44;
        return p;
    }
}

/// <summary>The six planes of a view; a sphere or box wholly outside any of them is not drawn.</summary>
public struct Frustum
{
    private Vector4 left, right, bottom, top, near, far;

    /// <summary>Planes of a view-projection matrix (row-vector order, OpenGL depth), facing inwards.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Normalize(c4 + c1),
            right = Normalize(c4 - c1),
            bottom = Normalize(c4 + c2),
            top = Normalize(c4 - c2),
            near = Normalize(c4 + c3),
            far = Normalize(c4 - c3),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    private static float Distance(in Vector4 p, Vector3 v) => p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W;

    public readonly bool IntersectsSphere(Vector3 center, float radius) =>
        Distance(left, center) >= -radius && Distance(right, center) >= -radius &&
        Distance(bottom, center) >= -radius && Distance(top, center) >= -radius &&
        Distance(near, center) >= -radius && Distance(far, center) >= -radius;

    public readonly bool IntersectsBox(in Bounds b) =>
        BoxInside(left, b) && BoxInside(right, b) && BoxInside(bottom, b) &&
        BoxInside(top, b) && BoxInside(near, b) && BoxInside(far, b);

    // The box corner furthest along the plane's normal decides whether anything is on the inner side.
    private static bool BoxInside(in Vector4 p, in Bounds b)
    {
        var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Distance(p, v) >= 0;
    }
}

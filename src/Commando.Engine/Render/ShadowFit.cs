using System.Numerics;

namespace Commando.Engine.Render;

/// <summary>Where the sun's shadow map looks from: its view and projection (row-vector order, OpenGL depth) and the
/// matrix that takes a world point to the map's texture coordinates and depth, all in 0..1.</summary>
public readonly record struct SunView(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ToMap, float TexelMetres)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>Fits the sun's shadow box around the near part of the camera's view.</summary>
/// <remarks>
/// The box is as wide as the widest the view's slice can be in any direction, so turning never resizes it, and its
/// centre moves in steps of whole texels, so a wall's shadow edge does not crawl while the player walks or looks
/// around. The steps are coarse (a quarter of the slice), so the box stays put for many frames and what the level
/// casts into it can be kept from one frame to the next.
/// </remarks>
public static class ShadowFit
{
    /// <param name="toSun">unit vector towards the sun</param>
    /// <param name="distance">metres of the view the map covers</param>
    /// <param name="casters">what may cast into the box (the level's bounds): the box's depth reaches them all</param>
    public static SunView Fit(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float distance,
        Vector3 toSun, in Bounds casters, int mapSize)
    {
        var tanY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        var tanX = tanY * aspect;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        up = Vector3.Cross(right, forward);
        Span<Vector3> corners = stackalloc Vector3[8];
        var k = 0;
        foreach (var d in (ReadOnlySpan<float>)[near, distance])
            for (var sx = -1; sx <= 1; sx += 2)
                for (var sy = -1; sy <= 1; sy += 2)
                    corners[k++] = eye + forward * d + right * (sx * d * tanX) + up * (sy * d * tanY);
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= 8f;
        // The slice's own size, the same however it is turned: rounded up so float noise never changes it.
        var radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));
        radius = MathF.Ceiling(radius);
        // The centre stands up to half a step from the slice's on each axis: the box grows by that much to still hold it.
        var texel = 2f * radius * 1.2f / Math.Max(1, mapSize);
        var step = MathF.Max(texel, MathF.Round(radius * 0.25f / texel) * texel);
        radius *= 1.2f;

        toSun = Vector3.Normalize(toSun);
        var lightUp = MathF.Abs(toSun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -toSun, lightUp);
        var at = Vector3.Transform(centre, view);
        at.X = MathF.Round(at.X / step) * step;
        at.Y = MathF.Round(at.Y / step) * step;

        // Depth: from whatever of the level stands nearest the sun to the farthest point of the slice or level.
        var nearest = float.MinValue;
        var farthest = float.MaxValue;
        foreach (var c in corners)
        {
            var z = Vector3.Transform(c, view).Z;
            nearest = MathF.Max(nearest, z);
            farthest = MathF.Min(farthest, z);
        }
        if (!casters.IsEmpty)
            for (var i = 0; i < 8; i++)
            {
                var p = new Vector3((i & 1) == 0 ? casters.Min.X : casters.Max.X, (i & 2) == 0 ? casters.Min.Y : casters.Max.Y,
                    (i & 4) == 0 ? casters.Min.Z : casters.Max.Z);
                var z = Vector3.Transform(p, view).Z;
                nearest = MathF.Max(nearest, z);
                farthest = MathF.Min(farthest, z);
            }
        // The eye looks down -z: the near plane is at -nearest. Rounded out to steps of four metres, so the depth range
        // holds still while the view stays within the level.
        var zNear = -MathF.Ceiling((nearest + 1f) / 4f) * 4f;
        var zFar = -MathF.Floor((farthest - 1f) / 4f) * 4f;
        var projection = Orthographic(at.X - radius, at.X + radius, at.Y - radius, at.Y + radius, zNear, zFar);
        var toMap = view * projection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        return new SunView(view, projection, toMap, texel);
    }

    /// <summary>An orthographic projection mapping depth to -1..1 as OpenGL expects (System.Numerics' maps to 0..1).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
}

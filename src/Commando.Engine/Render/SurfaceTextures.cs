using System.Numerics;

namespace Commando.Engine.Render;

/// <summary>The pixels of one surface kind's generated textures, tiling seamlessly on every side.</summary>
/// <remarks>
/// <see cref="Albedo"/> is RGBA: the colour the material's own colour is multiplied by, at half scale (128 leaves it
/// as it is) so that a texture may brighten as well as darken, with roughness in alpha (0 mirror, 255 chalk).
/// <see cref="Normal"/> is RGBA: the surface normal's tangent-plane slope in red and green (128 flat), and how open
/// the surface is to the sky in blue (255 open, lower in grooves and seams).
/// </remarks>
public sealed class SurfaceTexture(int size, byte[] albedo, byte[] normal)
{
    public int Size { get; } = size;
    public byte[] Albedo { get; } = albedo;
    public byte[] Normal { get; } = normal;
}

/// <summary>
/// Makes the world's textures from noise and shapes: metal plates with rivets and wear, concrete, ice, moss, rust,
/// alien hull, glass, polymer and flesh. The same kind and size always give the same pixels.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Metres one tile of a level surface covers; models repeat it every quarter of that.</summary>
    public const float TileMetres = 2f;

    /// <summary>The kinds in the order the host stacks their tiles.</summary>
    public static readonly SurfaceKind[] Kinds = Enum.GetValues<SurfaceKind>();

    public static SurfaceTexture Generate(SurfaceKind kind, int size)
    {
        if (size < 16 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two from 16");
        var n = size * size;
        var height = new float[n];
        var tint = new Vector3[n];
        var rough = new float[n];
        var cavity = new float[n];
        var noise = new TileNoise((int)kind * 7919 + 17);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var i = y * size + x;
                var s = Sample(kind, noise, u, v);
                height[i] = s.Height;
                tint[i] = s.Tint;
                rough[i] = s.Rough;
                cavity[i] = s.Cavity;
            }
        var albedo = new byte[n * 4];
        var normal = new byte[n * 4];
        // Slopes in height per tile; steep enough to catch the light, but seams should not look like trenches.
        var strength = size / 8f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                var dx = height[y * size + (x + 1) % size] - height[y * size + (x + size - 1) % size];
                var dy = height[(y + 1) % size * size + x] - height[(y + size - 1) % size * size + x];
                var nx = -dx * strength;
                var ny = -dy * strength;
                var len = MathF.Sqrt(nx * nx + ny * ny + 1f);
                normal[i * 4] = Byte(0.5f + 0.5f * nx / len);
                normal[i * 4 + 1] = Byte(0.5f + 0.5f * ny / len);
                normal[i * 4 + 2] = Byte(cavity[i]);
                normal[i * 4 + 3] = 255;
                var t = tint[i];
                albedo[i * 4] = Byte(t.X * 0.5f);
                albedo[i * 4 + 1] = Byte(t.Y * 0.5f);
                albedo[i * 4 + 2] = Byte(t.Z * 0.5f);
                albedo[i * 4 + 3] = Byte(rough[i]);
            }
        return new SurfaceTexture(size, albedo, normal);
    }

    /// <summary>Tiling noise from 0 to 1 at a point of the tile, <paramref name="period"/> cells across at its coarsest.</summary>
    public static float Noise(float u, float v, int period, int octaves, int seed) => new TileNoise(seed).Fbm(u, v, period, octaves);

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private readonly record struct Texel(float Height, Vector3 Tint, float Rough, float Cavity);

    private static Vector3 Grey(float g) => new(g, g, g);

    private static Texel Sample(SurfaceKind kind, TileNoise noise, float u, float v)
    {
        switch (kind)
        {
            case SurfaceKind.Metal:
                {
                    // Two by two plates a tile, a rivet row along each edge, scuffs and grime.
                    var (pu, pv, cell) = Cells(u, v, 2, 2);
                    var seam = Seam(pu, pv, 0.012f);
                    var rivet = Rivets(pu, pv, 6, 0.07f, 0.018f);
                    var grime = noise.Fbm(u, v, 4, 4);
                    var scratch = Scratches(noise, u, v);
                    var plate = 0.92f + 0.14f * noise.Cell(cell, 1);
                    var g = plate * (0.88f + 0.24f * grime) * (1f - 0.45f * seam) + 0.12f * scratch + 0.15f * rivet;
                    return new Texel(0.4f * rivet - 0.5f * seam + 0.05f * grime, Grey(g), 0.42f + 0.3f * grime - 0.25f * scratch, 1f - 0.6f * seam);
                }
            case SurfaceKind.Concrete:
                {
                    var (pu, pv, _) = Cells(u, v, 1, 2);
                    var joint = Seam(pu, pv, 0.01f);
                    var f = noise.Fbm(u, v, 8, 5);
                    var pores = noise.Fbm(u, v, 64, 2);
                    var pore = pores < 0.3f ? (0.3f - pores) * 3f : 0f;
                    var stain = noise.Fbm(u, v, 2, 3);
                    var g = (0.82f + 0.3f * f) * (1f - 0.5f * pore) * (0.85f + 0.2f * stain) * (1f - 0.4f * joint);
                    return new Texel(0.15f * f - 0.3f * pore - 0.6f * joint, Grey(g), 0.85f + 0.1f * f, 1f - 0.5f * joint - 0.3f * pore);
                }
            case SurfaceKind.Ice:
                {
                    // Pale, glassy, split by cracks; frost in the cracks reads whiter.
                    var crack = Cracks(noise, u, v, 5);
                    var f = noise.Fbm(u, v, 3, 4);
                    var frost = noise.Fbm(u, v, 24, 2);
                    var g = new Vector3(0.9f, 0.97f, 1.06f) * (0.9f + 0.15f * f) + Grey(0.25f * crack + 0.08f * frost);
                    return new Texel(0.2f * f - 0.35f * crack, g, 0.12f + 0.25f * frost + 0.4f * crack, 1f - 0.2f * crack);
                }
            case SurfaceKind.Moss:
                {
                    var patch = noise.Fbm(u, v, 4, 5);
                    var tuft = noise.Fbm(u, v, 48, 2);
                    var cover = Math.Clamp((patch - 0.42f) * 4f, 0f, 1f);
                    var stone = Grey(0.8f + 0.2f * noise.Fbm(u, v, 12, 3));
                    var moss = new Vector3(0.7f, 1.15f, 0.45f) * (0.75f + 0.5f * tuft);
                    var g = Vector3.Lerp(stone, moss, cover);
                    return new Texel(0.3f * cover * tuft + 0.1f * patch, g, 0.9f, 0.75f + 0.25f * cover);
                }
            case SurfaceKind.Rust:
                {
                    var (pu, pv, _) = Cells(u, v, 1, 1);
                    var seam = Seam(pu, pv, 0.012f);
                    var bloom = Math.Clamp((noise.Fbm(u, v, 5, 5) - 0.35f) * 3f, 0f, 1f);
                    var pit = noise.Fbm(u, v, 40, 2);
                    var steel = Grey(0.85f + 0.15f * noise.Fbm(u, v, 16, 2));
                    var rust = new Vector3(1.25f, 0.72f, 0.42f) * (0.7f + 0.5f * pit);
                    var g = Vector3.Lerp(steel, rust, bloom) * (1f - 0.4f * seam);
                    return new Texel(0.25f * bloom * pit - 0.5f * seam, g, 0.5f + 0.45f * bloom, 1f - 0.5f * seam);
                }
            case SurfaceKind.Hull:
                {
                    // Overlapping scales with raised ribs: grown, not welded.
                    var (cu, cv, cell) = Cells(u, v + 0.5f * MathF.Floor(u * 4f) / 4f % 1f, 4, 3);
                    var d = MathF.Sqrt((cu - 0.5f) * (cu - 0.5f) * 1.6f + (cv - 0.35f) * (cv - 0.35f));
                    var scale = Math.Clamp(1f - d * 1.6f, 0f, 1f);
                    var rib = Seam(cu, cv, 0.05f);
                    var sheen = noise.Fbm(u, v, 6, 3);
                    var g = new Vector3(0.95f, 1f, 1.08f) * (0.8f + 0.3f * scale + 0.1f * noise.Cell(cell, 3)) * (1f - 0.35f * rib) + Grey(0.1f * sheen);
                    return new Texel(0.45f * scale - 0.2f * rib, g, 0.25f + 0.2f * sheen, 0.7f + 0.3f * scale);
                }
            case SurfaceKind.Glass:
                {
                    var (pu, pv, _) = Cells(u, v, 2, 2);
                    var frame = Seam(pu, pv, 0.02f);
                    var streak = noise.Fbm(u, v, 8, 3);
                    var g = Grey(0.95f + 0.1f * streak) * (1f - 0.5f * frame);
                    return new Texel(-0.4f * frame, g, 0.05f + 0.15f * streak + 0.5f * frame, 1f - 0.3f * frame);
                }
            case SurfaceKind.Polymer:
                {
                    var grain = noise.Fbm(u, v, 64, 2);
                    var wear = noise.Fbm(u, v, 6, 3);
                    var g = Grey(0.9f + 0.1f * grain + 0.12f * Math.Clamp((wear - 0.6f) * 4f, 0f, 1f));
                    return new Texel(0.1f * grain, g, 0.65f + 0.15f * grain, 1f);
                }
            case SurfaceKind.Flesh:
                {
                    var mottle = noise.Fbm(u, v, 6, 4);
                    var vein = Cracks(noise, u, v, 3);
                    var g = new Vector3(1.05f, 0.95f, 0.9f) * (0.8f + 0.35f * mottle) - new Vector3(0.1f, 0.2f, 0.05f) * vein;
                    return new Texel(0.25f * mottle + 0.15f * vein, g, 0.45f + 0.2f * mottle, 0.85f + 0.15f * mottle);
                }
            default:
                {
                    var f = noise.Fbm(u, v, 8, 3);
                    return new Texel(0.05f * f, Grey(0.95f + 0.1f * f), 0.6f, 1f);
                }
        }
    }

    /// <summary>Where a point lies in a grid of <paramref name="cols"/> × <paramref name="rows"/> cells, and which cell.</summary>
    private static (float U, float V, int Cell) Cells(float u, float v, int cols, int rows)
    {
        var x = u * cols;
        var y = v * rows;
        var cx = (int)MathF.Floor(x);
        var cy = (int)MathF.Floor(y);
        return (x - cx, y - cy, ((cy % rows + rows) % rows) * cols + (cx % cols + cols) % cols);
    }

    /// <summary>1 on a cell's edge, falling to 0 within <paramref name="width"/> of it.</summary>
    private static float Seam(float u, float v, float width)
    {
        var d = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        return Math.Clamp(1f - d / width, 0f, 1f);
    }

    /// <summary>Round heads along every edge of a cell, <paramref name="inset"/> in from it.</summary>
    private static float Rivets(float u, float v, int perSide, float inset, float radius)
    {
        var best = float.MaxValue;
        var du = MathF.Min(MathF.Abs(u - inset), MathF.Abs(u - (1f - inset)));
        var dv = MathF.Min(MathF.Abs(v - inset), MathF.Abs(v - (1f - inset)));
        var along = MathF.Abs(v * perSide - MathF.Round(v * perSide)) / perSide;
        best = MathF.Min(best, MathF.Sqrt(du * du + along * along));
        along = MathF.Abs(u * perSide - MathF.Round(u * perSide)) / perSide;
        best = MathF.Min(best, MathF.Sqrt(dv * dv + along * along));
        var t = Math.Clamp(1f - best / radius, 0f, 1f);
        return MathF.Sqrt(t);
    }

    /// <summary>Fine bright lines where something scraped along, mostly one way.</summary>
    private static float Scratches(TileNoise noise, float u, float v)
    {
        var s = noise.Fbm(u * 1f, v, 64, 1);
        var mask = Math.Clamp((noise.Fbm(u, v, 3, 2) - 0.5f) * 4f, 0f, 1f);
        return Math.Clamp((s - 0.72f) * 6f, 0f, 1f) * mask;
    }

    /// <summary>A web of thin lines: where noise crosses its middle.</summary>
    private static float Cracks(TileNoise noise, float u, float v, int period)
    {
        var f = noise.Fbm(u, v, period, 3);
        return Math.Clamp(1f - MathF.Abs(f - 0.5f) * 40f, 0f, 1f);
    }

    /// <summary>Value noise on lattices that wrap at whole periods, so a tile meets itself without a seam.</summary>
    private readonly struct TileNoise(int seed)
    {
        private float Lattice(int x, int y, int period, int octave)
        {
            x = (x % period + period) % period;
            y = (y % period + period) % period;
            var h = (uint)(x * 374761393 + y * 668265263 + octave * 1442695041 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }

        public float Cell(int cell, int salt) => Lattice(cell, salt, int.MaxValue, 99);

        private float Value(float u, float v, int period, int octave)
        {
            var x = u * period;
            var y = v * period;
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            var fx = x - x0;
            var fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            var a = Lattice(x0, y0, period, octave);
            var b = Lattice(x0 + 1, y0, period, octave);
            var c = Lattice(x0, y0 + 1, period, octave);
            var d = Lattice(x0 + 1, y0 + 1, period, octave);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves from <paramref name="period"/> cells a tile up, each twice as fine and half as strong; 0 to 1.</summary>
        public float Fbm(float u, float v, int period, int octaves)
        {
            var sum = 0f;
            var weight = 0.5f;
            var total = 0f;
            for (var o = 0; o < octaves; o++)
            {
                sum += Value(u, v, period << o, o) * weight;
                total += weight;
                weight *= 0.5f;
            }
            return sum / total;
        }
    }
}

/// <summary>The sky's tiling texture: cloud density in red, star points in green.</summary>
public static class SkyTexture
{
    public static byte[] Generate(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var cloud = SurfaceTextures.Noise(u, v, 4, 5, 101);
                var h = (uint)(x * 73856093 ^ y * 19349663);
                h = (h ^ (h >> 13)) * 1274126177u;
                var star = ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
                pixels[i] = (byte)Math.Clamp((int)(cloud * 255f), 0, 255);
                pixels[i + 1] = (byte)(star > 0.995f ? 255 : star > 0.99f ? 200 : 0);
                pixels[i + 2] = 0;
                pixels[i + 3] = 255;
            }
        return pixels;
    }
}

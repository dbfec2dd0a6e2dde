using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Engine.Tests;

public class AmbientOcclusionTests
{
    // A floor slab, a wall standing on it along x = 0, and a shelf overhanging the floor at x = 4.
    private static readonly Bounds[] Room =
    [
        new(new Vector3(-10, -1, -10), new Vector3(10, 0, 10)),
        new(new Vector3(-0.5f, 0, -10), new Vector3(0, 4, 10)),
        new(new Vector3(3, 0.6f, -1), new Vector3(5, 0.8f, 1)),
    ];

    [Theory]
    [InlineData(8f, 0f, 8f, 0f, 1f, 0f, 1f, 1f)] // open floor: nothing in the way
    [InlineData(0.05f, 0f, 5f, 0f, 1f, 0f, 0.4f, 0.85f)] // the seam where floor meets wall
    [InlineData(4f, 0f, 0f, 0f, 1f, 0f, 0.4f, 0.75f)] // under the shelf
    [InlineData(-0.2f, 0f, 3f, 0f, 1f, 0f, 0.4f, 0.4f)] // buried under the wall: as dark as it gets, no darker
    [InlineData(0f, 3.5f, 3f, 1f, 0f, 0f, 0.9f, 1f)] // high on the wall's face
    public void Light_falls_off_in_corners_seams_and_under_overhangs(float x, float y, float z, float nx, float ny, float nz, float least, float most)
    {
        var light = AmbientOcclusion.Light(new Vector3(x, y, z), new Vector3(nx, ny, nz), Room);
        Assert.InRange(light, least, most);
    }

    // Open ground with a closed room on it (walls 3 m high round x 6 to 12, z -4 to 4, and its roof), and a wall 8 m
    // high along x = -6.
    private static readonly Bounds[] Yard =
    [
        new(new Vector3(-20, -1, -20), new Vector3(20, 0, 20)),
        new(new Vector3(6, 0, -4), new Vector3(6.3f, 3, 4)),
        new(new Vector3(11.7f, 0, -4), new Vector3(12, 3, 4)),
        new(new Vector3(6, 0, -4), new Vector3(12, 3, -3.7f)),
        new(new Vector3(6, 0, 3.7f), new Vector3(12, 3, 4)),
        new(new Vector3(6, 3, -4), new Vector3(12, 3.2f, 4)),
        new(new Vector3(-6.5f, 0, -10), new Vector3(-6, 8, 10)),
    ];

    [Theory]
    [InlineData(10f, 0f, -15f, 0f, 1f, 0f, 0.95f, 1f)] // open ground well off the room and the tall wall
    [InlineData(9f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)] // the room's floor
    [InlineData(6.4f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)] // the room's floor against its wall
    [InlineData(-5.9f, 0.1f, 0f, 0f, 1f, 0f, 0.3f, 0.8f)] // at the foot of the tall wall: the sky behind it is hidden
    [InlineData(12f, 1.5f, 0f, 1f, 0f, 0f, 0.9f, 1f)] // the room's outside wall sees the sky on its side
    [InlineData(9f, 3f, 0f, 0f, -1f, 0f, 0f, 0f)] // the roof's underside faces the floor, not the sky
    public void The_sky_is_seen_in_the_open_and_hidden_under_roofs(float x, float y, float z, float nx, float ny, float nz, float least, float most)
    {
        var sky = AmbientOcclusion.Sky(new Vector3(x, y, z), new Vector3(nx, ny, nz), Yard);
        Assert.InRange(sky, least, most);
    }

    [Fact]
    public void Baking_darkens_seam_vertices_and_leaves_glowing_batches_and_long_faces_alone()
    {
        var tile = Box(new Vector3(1, -0.5f, 0), new Vector3(2, 1, 2), unlit: false);
        var glow = Box(new Vector3(1, -0.5f, 3), new Vector3(2, 1, 2), unlit: true);
        var slab = Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), unlit: false);
        AmbientOcclusion.Bake([tile, glow, slab], Room);

        var seam = Brightness(tile.Mesh, p => p.Y > -0.01f && p.X < 0.01f);
        var open = Brightness(tile.Mesh, p => p.Y > -0.01f && p.X > 1.99f);
        Assert.True(seam < 0.8f * open, $"seam {seam} against open {open}");
        Assert.All(glow.Mesh.Colors!.Take(glow.Mesh.VertexCount), c => Assert.Equal(1f, c.r));
        Assert.All(slab.Mesh.Colors!.Take(slab.Mesh.VertexCount), c => Assert.Equal(1f, c.r));
    }

    [Fact]
    public void Baking_finds_the_sky_over_long_faces_too()
    {
        var open = Box(new Vector3(10, -0.5f, -15), new Vector3(2, 1, 2), unlit: false);
        // Longer than the corner shading takes on, under the room's roof.
        var roofed = Box(new Vector3(9, -0.5f, 0), new Vector3(4, 1, 6), unlit: false);
        AmbientOcclusion.Bake([open, roofed], Yard);

        Assert.Equal(1f, Sky(open.Mesh), 2);
        Assert.Equal(0f, Sky(roofed.Mesh), 2);
    }

    // The mean sky of a mesh's upward faces.
    private static float Sky(MeshData mesh)
    {
        var sum = 0f;
        var n = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
            if (mesh.Normals[i].Y > 0.9f)
            {
                sum += mesh.Sky![i];
                n++;
            }
        return sum / n;
    }

    private static float Brightness(MeshData mesh, Func<Vector3, bool> where)
    {
        var sum = 0f;
        var n = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
            if (where(mesh.Positions[i]) && mesh.Normals[i].Y > 0.9f)
            {
                sum += mesh.Colors![i].r;
                n++;
            }
        Assert.True(n > 0);
        return sum / n;
    }

    private static StaticBatch Box(Vector3 centre, Vector3 size, bool unlit)
    {
        var rig = new TestRig();
        var go = rig.Runtime.CreateObject("Box");
        go.transform.localPosition = centre;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>(m =>
        {
            m.shape = PrimitiveShape.Box;
            m.isStatic = true;
            m.material = new Material(Color.white) { unlit = unlit };
        });
        return StaticBatcher.Build([r]).Single();
    }
}

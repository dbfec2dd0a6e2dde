namespace Commando.Engine.Render;

/// <summary>Many models of one kind in one draw: a group mesh repeated, each copy reading its own parts.</summary>
/// <remarks>
/// A copy's vertices carry the copy's number in the second texture coordinate, beside the part's number in the
/// first; the host hands each copy its parts' vectors (see <see cref="GroupMesh"/>) in one row of a data texture,
/// so a crowd costs a few draws whatever its size. Crowds are drawn in copies of powers of two, so no copy is wasted.
/// </remarks>
public static class CrowdMesh
{
    /// <summary>Most copies one mesh holds: beyond that, fewer draws no longer pay for the larger meshes.</summary>
    public const int MostCopies = 16;

    /// <summary>The model's mesh <paramref name="copies"/> times over, each copy tagged with its number.</summary>
    public static MeshData Repeat(MeshData model, int copies) => Repeat(model, copies, new MeshData(0));

    /// <summary>The same, written over <paramref name="mesh"/>: with room reserved beforehand, nothing is allocated.</summary>
    public static MeshData Repeat(MeshData model, int copies, MeshData mesh)
    {
        Check(model, copies);
        mesh.Clear();
        mesh.Reserve(model.VertexCount * copies, model.IndexCount * copies);
        for (var c = 0; c < copies; c++)
        {
            var first = mesh.VertexCount;
            for (var i = 0; i < model.VertexCount; i++)
                mesh.Add(model.Positions[i], model.Normals[i], model.TexCoords[i] with { Y = c });
            for (var i = 0; i < model.IndexCount; i++) mesh.AddIndex(first + model.Indices[i]);
        }
        return mesh;
    }

    private static void Check(MeshData model, int copies)
    {
        if (copies < 1 || copies > MostCopiesOf(model.VertexCount))
            throw new ArgumentOutOfRangeException(nameof(copies), $"{copies} copies of {model.VertexCount} vertices do not fit one mesh");
    }

    /// <summary>The most copies of a model of <paramref name="vertices"/> vertices one mesh may hold: a power of two, at least 1.</summary>
    public static int MostCopiesOf(int vertices)
    {
        var copies = MostCopies;
        while (copies > 1 && (long)copies * vertices > MeshData.MaxVertices) copies /= 2;
        return copies;
    }

    /// <summary>How many copies the next draw of a crowd with <paramref name="remaining"/> models left takes:
    /// the largest power of two not above it or <paramref name="most"/>.</summary>
    public static int NextDraw(int remaining, int most)
    {
        var copies = 1;
        while (copies * 2 <= remaining && copies * 2 <= most) copies *= 2;
        return copies;
    }
}

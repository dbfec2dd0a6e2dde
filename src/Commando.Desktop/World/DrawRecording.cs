/*
 * Stores a frame's painter calls as flat entries and plays them back in the same order through a
 * WorldPainter. BeginFrame marks where a frame starts, the internal methods named after painter
 * calls each append one entry, and Replay walks one frame's range and dispatches on the entry's
 * Op. Variable-length vector data goes into one shared array, and entries refer to it by start and
 * count. Vectors are copied in, but meshes are held only as Raylib structs, so they must still be
 * loaded when a frame is replayed.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Commando.Desktop.World;

/// <summary>The painter's calls, frame by frame, to be issued again by another painter with nothing of the game around it.</summary>
/// <remarks>Clearing keeps the storage, so a recording reused round after round stops allocating once it has grown.</remarks>
public sealed class DrawRecording
{
    private enum Op : byte { Sky, Begin3D, Air, Mesh, Group, CrowdData, Crowd, BeginDots, Dot, EndDots, Projection, End3D, ShadowLevel, ShadowMoving, EndShadow, Glow }

    /// <summary>
    /// One struct serves all the calls, so an entry sets just the fields its Op uses and the others
    /// stay at their defaults. Replay must read the same fields the recording method wrote.
    /// </summary>
    private struct Entry
    {
        public Op Op;
        public Mesh Mesh;
        /// <summary>
        /// A holds the world matrix for Mesh and the projection for Begin3D and Projection; B is
        /// used by Begin3D alone, for the view.
        /// </summary>
        public Matrix4x4 A, B;
        public MeshLook Look;
        public SkyLook Sky;
        public AirLook Air;
        public ShadowPass Shadow;
        public GlowLook Glow;
        public Camera3D Camera;
        public BlendMode Blend;
        public DotKind Kind;
        public bool Far;
        public Vector3 Center, Right, Up;
        public RColor Color;
        /// <summary>
        /// For Group and CrowdData these are a range in the vectors array; for Crowd, Start is
        /// instead the first row passed on to the painter and Count stays zero.
        /// </summary>
        public int Start, Count;
    }

    private Entry[] entries = new Entry[1024];
    private int entryCount;
    private Vector4[] vectors = new Vector4[16384];
    private int vectorCount;
    /// <summary>
    /// Holds the index of each frame's first entry; a frame ends where the next one starts, or at
    /// entryCount for the last.
    /// </summary>
    private readonly List<int> frames = new();

    public int FrameCount => frames.Count;

    /// <summary>Goes up whenever the storage grows, so a measure of the game's own allocations can leave that frame out.</summary>
    public int Growths { get; private set; }

    public void Clear()
    {
        // Only the counts go back to zero. Old entries stay in the array until overwritten, which
        // is harmless to replay because Add replaces the whole struct.
        entryCount = vectorCount = 0;
        frames.Clear();
    }

    /// <summary>Starts the next frame; what the painter is called with from here belongs to it.</summary>
    public void BeginFrame()
    {
        // The list is about to grow when count equals capacity, so this is tested before adding;
        // the very first frame counts as a growth too.
        if (frames.Count == frames.Capacity) Growths++;
        frames.Add(entryCount);
    }

    internal void Sky(in SkyLook s) => Add(new Entry { Op = Op.Sky, Sky = s });
    internal void Begin3D(in Camera3D camera, in Matrix4x4 projection, in Matrix4x4 view) => Add(new Entry { Op = Op.Begin3D, Camera = camera, A = projection, B = view });
    internal void Air(in AirLook a) => Add(new Entry { Op = Op.Air, Air = a });
    internal void Mesh(Mesh mesh, in MeshLook look, in Matrix4x4 world) => Add(new Entry { Op = Op.Mesh, Mesh = mesh, Look = look, A = world });
    internal void BeginDots(BlendMode blend) => Add(new Entry { Op = Op.BeginDots, Blend = blend });
    internal void Dot(DotKind kind, Vector3 center, Vector3 right, Vector3 up, RColor color) =>
        Add(new Entry { Op = Op.Dot, Kind = kind, Center = center, Right = right, Up = up, Color = color });
    internal void EndDots() => Add(new Entry { Op = Op.EndDots });
    internal void Projection(in Matrix4x4 projection) => Add(new Entry { Op = Op.Projection, A = projection });
    internal void End3D() => Add(new Entry { Op = Op.End3D });
    internal void ShadowLevel(in ShadowPass pass) => Add(new Entry { Op = Op.ShadowLevel, Shadow = pass });
    internal void ShadowMoving(in ShadowPass pass) => Add(new Entry { Op = Op.ShadowMoving, Shadow = pass });
    internal void EndShadow() => Add(new Entry { Op = Op.EndShadow });
    internal void Glow(in GlowLook g) => Add(new Entry { Op = Op.Glow, Glow = g });

    internal void Group(Mesh mesh, ReadOnlySpan<Vector4> parts) => Add(new Entry { Op = Op.Group, Mesh = mesh, Start = Keep(parts), Count = parts.Length });

    internal void CrowdData(ReadOnlySpan<Vector4> rows) => Add(new Entry { Op = Op.CrowdData, Start = Keep(rows), Count = rows.Length });

    internal void Crowd(Mesh mesh, bool far, int firstRow) => Add(new Entry { Op = Op.Crowd, Mesh = mesh, Far = far, Start = firstRow });

    /// <summary>
    /// Copies the data to the end of the shared array and returns its start index. An index stays
    /// valid when a later call resizes the array.
    /// </summary>
    private int Keep(ReadOnlySpan<Vector4> data)
    {
        if (vectorCount + data.Length > vectors.Length)
        {
            // Doubling alone may not fit a large span, hence the maximum. With 16380 vectors held
            // and 10 more, 16390 exceeds 16384, so the array grows to 32768 and 16380 is returned.
            Array.Resize(ref vectors, Math.Max(vectors.Length * 2, vectorCount + data.Length));
            Growths++;
        }
        data.CopyTo(vectors.AsSpan(vectorCount));
        vectorCount += data.Length;
        return vectorCount - data.Length;
    }

    private void Add(in Entry e)
    {
        if (entryCount == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Growths++;
        }
        entries[entryCount++] = e;
    }

    /// <summary>Issues one recorded frame's calls through <paramref name="painter"/>.</summary>
    public void Replay(int frame, WorldPainter painter)
    {
        // With frames starting at 0 and 5 and 9 entries in all, frame 0 replays entries 0 to 4 and
        // frame 1 replays 5 to 8. Entries added before the first BeginFrame fall in no frame.
        var end = frame + 1 < frames.Count ? frames[frame + 1] : entryCount;
        for (var i = frames[frame]; i < end; i++)
        {
            ref var e = ref entries[i];
            // A new Op needs a case here as well as a recording method, since an unmatched one is
            // passed over silently.
            switch (e.Op)
            {
                case Op.Sky: painter.Sky(e.Sky); break;
                case Op.Begin3D: painter.Begin3D(e.Camera, e.A, e.B); break;
                case Op.Air: painter.Air(e.Air); break;
                case Op.Mesh: painter.Mesh(e.Mesh, e.Look, e.A); break;
                case Op.Group: painter.Group(e.Mesh, vectors.AsSpan(e.Start, e.Count)); break;
                case Op.CrowdData: painter.CrowdData(vectors.AsSpan(e.Start, e.Count)); break;
                case Op.Crowd: painter.Crowd(e.Mesh, e.Far, e.Start); break;
                case Op.BeginDots: painter.BeginDots(e.Blend); break;
                case Op.Dot: painter.Dot(e.Kind, e.Center, e.Right, e.Up, e.Color); break;
                case Op.EndDots: painter.EndDots(); break;
                case Op.Projection: painter.Projection(e.A); break;
                case Op.End3D: painter.End3D(); break;
                case Op.ShadowLevel: painter.ShadowLevel(e.Shadow); break;
                case Op.ShadowMoving: painter.ShadowMoving(e.Shadow); break;
                case Op.EndShadow: painter.EndShadow(); break;
                case Op.Glow: painter.Glow(e.Glow); break;
            }
        }
    }
}

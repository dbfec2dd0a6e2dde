namespace Commando.Engine.Net;

/// <summary>The memory downloaded pictures may take, decoded, over one run: a server cannot fill memory with legal pictures.</summary>
public sealed class PictureBudget(long bytes)
{
    /// <summary>Room for the menu-ad picture and the promoted games at any sensible size; two 4096² pictures.</summary>
    public const long DefaultBytes = 128L << 20;

    private readonly object gate = new();
    private long used;

    public long Total { get; } = bytes;

    public long Used => Interlocked.Read(ref used);

    /// <summary>Takes <paramref name="n"/> bytes if they fit.</summary>
    public bool TryReserve(long n)
    {
        lock (gate)
        {
            if (used + n > Total) return false;
            used += n;
            return true;
        }
    }

    /// <summary>Gives back bytes of a picture that was refused or let go.</summary>
    public void Release(long n)
    {
        lock (gate) used = Math.Max(0, used - n);
    }
}

namespace Commando.Engine.Audio;

/// <summary>A small stereo room: four damped combs and two all-passes an ear, the right a little longer than the left.</summary>
/// <remarks>The delays are the classic ones scaled to 48 kHz; <see cref="Size"/> sets how long the room rings.</remarks>
public sealed class Room
{
    private static readonly int[] Combs = [1214, 1293, 1390, 1476];
    private static readonly int[] Passes = [605, 480];
    private const int Spread = 25;
    private readonly float[][] combL, combR, passL, passR;
    private readonly int[] combAtL = new int[4], combAtR = new int[4], passAtL = new int[2], passAtR = new int[2];
    private readonly float[] lowL = new float[4], lowR = new float[4];
    private float feedback, damp;

    public Room(float size = 0.7f, float damping = 0.3f)
    {
        combL = Array.ConvertAll(Combs, n => new float[n]);
        combR = Array.ConvertAll(Combs, n => new float[n + Spread]);
        passL = Array.ConvertAll(Passes, n => new float[n]);
        passR = Array.ConvertAll(Passes, n => new float[n + Spread]);
        Set(size, damping);
    }

    /// <summary>0 a small room, 1 a long open tail.</summary>
    public float Size { get; private set; }

    /// <summary>Changes the room; what already rings goes on ringing in it.</summary>
    public void Set(float size, float damping)
    {
        Size = Math.Clamp(size, 0f, 1f);
        feedback = 0.7f + 0.26f * Size;
        damp = Math.Clamp(damping, 0f, 0.95f);
    }

    /// <summary>One frame: a mono input in, the room's left and right out.</summary>
    public (float L, float R) Process(float input)
    {
        float l = 0, r = 0;
        for (var i = 0; i < 4; i++)
        {
            l += Comb(combL[i], ref combAtL[i], ref lowL[i], input);
            r += Comb(combR[i], ref combAtR[i], ref lowR[i], input);
        }
        for (var i = 0; i < 2; i++)
        {
            l = Pass(passL[i], ref passAtL[i], l);
            r = Pass(passR[i], ref passAtR[i], r);
        }
        return (l * 0.25f, r * 0.25f);
    }

    /// <summary>Empties the room: nothing rings on.</summary>
    public void Clear()
    {
        foreach (var a in combL) Array.Clear(a);
        foreach (var a in combR) Array.Clear(a);
        foreach (var a in passL) Array.Clear(a);
        foreach (var a in passR) Array.Clear(a);
        Array.Clear(lowL);
        Array.Clear(lowR);
    }

    private float Comb(float[] line, ref int at, ref float low, float input)
    {
        var y = line[at];
        low = y * (1f - damp) + low * damp;
        line[at] = input + low * feedback;
        if (++at >= line.Length) at = 0;
        return y;
    }

    private static float Pass(float[] line, ref int at, float input)
    {
        var b = line[at];
        var y = b - input;
        line[at] = input + b * 0.5f;
        if (++at >= line.Length) at = 0;
        return y;
    }
}

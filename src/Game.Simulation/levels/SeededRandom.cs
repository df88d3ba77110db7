namespace Quorrin;

/// <summary>
/// Knuth's subtractive generator (M = 2^31 - 1, a table of 55 entries). The sequence depends on the seed
/// alone, so every device lays the same endless track on the same day.
/// </summary>
public sealed class SeededRandom
{
    private const int M = int.MaxValue;
    private const int Seed = 161803398;

    private readonly int[] table = new int[56];
    private int inext;
    private int inextp;

    public SeededRandom(int seed)
    {
        var a = seed == int.MinValue ? M : Math.Abs(seed);
        var mj = Seed - a;
        table[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += M;
            mj = table[ii];
        }
        for (var k = 1; k < 5; k++)
            for (var i = 1; i < 56; i++)
            {
                table[i] -= table[1 + (i + 30) % 55];
                if (table[i] < 0) table[i] += M;
            }
        inext = 0;
        inextp = 21;
    }

    private int InternalSample()
    {
        if (++inext >= 56) inext = 1;
        if (++inextp >= 56) inextp = 1;
        var r = table[inext] - table[inextp];
        if (r == M) r--;
        if (r < 0) r += M;
        table[inext] = r;
        return r;
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => InternalSample() * (1.0 / M);

    /// <summary>An integer in [min, max).</summary>
    public int Next(int min, int max) => (int)(NextDouble() * ((long)max - min)) + min;
}

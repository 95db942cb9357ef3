using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Dentwork.Core;

/// <summary>Classic 2D Perlin noise folded into 0..1 (0.5 at every lattice point).</summary>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // a fixed shuffle: the same noise in every run and on every machine
        var p = new byte[512];
        var rnd = new RandomSource(1337);
        var basePerm = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            basePerm[i] = (byte)i;
        }
        for (int i = 255; i > 0; i--)
        {
            int j = rnd.Range(0, i + 1);
            (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]);
        }
        for (int i = 0; i < 512; i++)
        {
            p[i] = basePerm[i & 255];
        }
        return p;
    }

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float xf = x - xi;
        float yf = y - yi;
        xi &= 255;
        yi &= 255;
        float u = Fade(xf);
        float v = Fade(yf);
        int aa = Perm[Perm[xi] + yi];
        int ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi];
        int bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // 2D gradient noise stays within about ±0.71 with these gradients
        float n = Lerp(x1, x2, v) * 0.7071068f;
        return Math.Clamp(n + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// <see cref="Perlin"/> at four points at once, with the same arithmetic lane by lane (so the same bits):
    /// a gradient is a pair of ±1/0 weights instead of a branch on the hash.
    /// </summary>
    public static Vector128<float> Perlin(Vector128<float> x, Vector128<float> y)
    {
        var fx = Vector128.Floor(x);
        var fy = Vector128.Floor(y);
        var xf = x - fx;
        var yf = y - fy;
        var xi = Vector128.ConvertToInt32(fx) & Vector128.Create(255);
        var yi = Vector128.ConvertToInt32(fy) & Vector128.Create(255);
        var u = Fade(xf);
        var v = Fade(yf);
        ref byte perm = ref MemoryMarshal.GetArrayDataReference(Perm);
        ref int xs = ref Unsafe.As<Vector128<int>, int>(ref xi);
        ref int ys = ref Unsafe.As<Vector128<int>, int>(ref yi);
        // the hashes of the four corners, lane by lane (xi, yi ≤ 255 and Perm holds 512: no index runs out)
        Vector128<int> haa = default, hab = default, hba = default, hbb = default;
        for (int lane = 0; lane < 4; lane++)
        {
            int cx = Unsafe.Add(ref xs, lane);
            int cy = Unsafe.Add(ref ys, lane);
            int a = Unsafe.Add(ref perm, cx) + cy;
            int b = Unsafe.Add(ref perm, cx + 1) + cy;
            Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref haa), lane) = Unsafe.Add(ref perm, a);
            Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref hab), lane) = Unsafe.Add(ref perm, a + 1);
            Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref hba), lane) = Unsafe.Add(ref perm, b);
            Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref hbb), lane) = Unsafe.Add(ref perm, b + 1);
        }
        var one = Vector128.Create(1f);
        var xm = xf - one;
        var ym = yf - one;
        var x1 = Lerp(Grad(haa, xf, yf), Grad(hba, xm, yf), u);
        var x2 = Lerp(Grad(hab, xf, ym), Grad(hbb, xm, ym), u);
        var n = Lerp(x1, x2, v) * Vector128.Create(0.7071068f);
        return Vector128.Min(Vector128.Max(n + Vector128.Create(0.5f), Vector128<float>.Zero), one);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Fade(Vector128<float> t) =>
        t * t * t * (t * (t * Vector128.Create(6f) - Vector128.Create(15f)) + Vector128.Create(10f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Lerp(Vector128<float> a, Vector128<float> b, Vector128<float> t) => a + t * (b - a);

    /// <summary>
    /// The gradient of hash h (its low three bits) as ±1/0 weights on x and y, worked out without a table:
    /// gx = 1 - 2·(h &amp; 1) for h &lt; 6 else 0, gy = 1 - 2·((h &gt;&gt; 1) &amp; 1) for h &lt; 4, 0 for 4 and 5, 1 - 2·(h &amp; 1) for 6 and 7.
    /// The weights keep the scalar sums exact: x·1 + y·0 is x, bit for bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Grad(Vector128<int> hash, Vector128<float> x, Vector128<float> y)
    {
        var h = hash & Vector128.Create(7);
        var one = Vector128.Create(1);
        var odd = Vector128.ConvertToSingle(one - ((h & one) << 1));
        var second = Vector128.ConvertToSingle(one - ((Vector128.ShiftRightLogical(h, 1) & one) << 1));
        var low = Vector128.LessThan(h, Vector128.Create(4));
        var mid = Vector128.LessThan(h, Vector128.Create(6));
        var gx = Vector128.ConditionalSelect(mid.AsSingle(), odd, Vector128<float>.Zero);
        var gy = Vector128.ConditionalSelect(low.AsSingle(), second, Vector128.ConditionalSelect(mid.AsSingle(), Vector128<float>.Zero, odd));
        return gx * x + gy * y;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}

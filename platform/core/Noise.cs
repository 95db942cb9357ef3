using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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

    /// <summary>
    /// <see cref="Perlin"/> at eight points at once, as the four-point one: the same bits lane by lane. The
    /// corner hashes are gathered eight at a time where the processor can (the same table entries either way).
    /// </summary>
    public static Vector256<float> Perlin(Vector256<float> x, Vector256<float> y)
    {
        var fx = Vector256.Floor(x);
        var fy = Vector256.Floor(y);
        var xf = x - fx;
        var yf = y - fy;
        var xi = Vector256.ConvertToInt32(fx) & Vector256.Create(255);
        var yi = Vector256.ConvertToInt32(fy) & Vector256.Create(255);
        var u = Fade(xf);
        var v = Fade(yf);
        var haa = CornerCodes(xi, yi);
        var hab = Vector256.ShiftRightLogical(haa, 3);
        var hba = Vector256.ShiftRightLogical(haa, 6);
        var hbb = Vector256.ShiftRightLogical(haa, 9);
        var one = Vector256.Create(1f);
        var xm = xf - one;
        var ym = yf - one;
        var x1 = Lerp(Grad(haa, xf, yf), Grad(hba, xm, yf), u);
        var x2 = Lerp(Grad(hab, xf, ym), Grad(hbb, xm, ym), u);
        var n = Lerp(x1, x2, v) * Vector256.Create(0.7071068f);
        return Vector256.Min(Vector256.Max(n + Vector256.Create(0.5f), Vector256<float>.Zero), one);
    }

    /// <summary>
    /// <see cref="Perlin"/> at sixteen points at once, as the four-point one: the same bits lane by lane.
    /// </summary>
    public static Vector512<float> Perlin(Vector512<float> x, Vector512<float> y)
    {
        var fx = Vector512.Floor(x);
        var fy = Vector512.Floor(y);
        var xf = x - fx;
        var yf = y - fy;
        var xi = Vector512.ConvertToInt32(fx) & Vector512.Create(255);
        var yi = Vector512.ConvertToInt32(fy) & Vector512.Create(255);
        var u = Fade(xf);
        var v = Fade(yf);
        // two gathers of eight: there is no sixteen-wide one to call
        var haa = Vector512.Create(CornerCodes(xi.GetLower(), yi.GetLower()), CornerCodes(xi.GetUpper(), yi.GetUpper()));
        var hab = Vector512.ShiftRightLogical(haa, 3);
        var hba = Vector512.ShiftRightLogical(haa, 6);
        var hbb = Vector512.ShiftRightLogical(haa, 9);
        var one = Vector512.Create(1f);
        var xm = xf - one;
        var ym = yf - one;
        var x1 = Lerp(Grad(haa, xf, yf), Grad(hba, xm, yf), u);
        var x2 = Lerp(Grad(hab, xf, ym), Grad(hbb, xm, ym), u);
        var n = Lerp(x1, x2, v) * Vector512.Create(0.7071068f);
        return Vector512.Min(Vector512.Max(n + Vector512.Create(0.5f), Vector512<float>.Zero), one);
    }

    /// <summary>
    /// Every lattice cell's four corner gradients in one int, three bits a corner (all that
    /// <see cref="Grad(Vector128{int}, Vector128{float}, Vector128{float})"/> reads of a hash): the wide
    /// noise looks a cell up once instead of walking the permutation six times. 256 KB, made on first use.
    /// </summary>
    private static readonly int[] Corners = BuildCorners();

    private static int[] BuildCorners()
    {
        var corners = GC.AllocateArray<int>(256 * 256, pinned: true);
        for (int xi = 0; xi < 256; xi++)
        {
            for (int yi = 0; yi < 256; yi++)
            {
                int a = Perm[xi] + yi;
                int b = Perm[xi + 1] + yi;
                corners[xi * 256 + yi] = (Perm[a] & 7) | (Perm[a + 1] & 7) << 3 | (Perm[b] & 7) << 6 | (Perm[b + 1] & 7) << 9;
            }
        }
        return corners;
    }

    /// <summary>The packed corner gradients of eight cells (xi, yi in 0..255), gathered where the processor can.</summary>
    private static unsafe Vector256<int> CornerCodes(Vector256<int> xi, Vector256<int> yi)
    {
        var cell = Vector256.ShiftLeft(xi, 8) + yi;
        if (Avx2.IsSupported)
        {
            return Avx2.GatherVector256((int*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(Corners)), cell, 4);
        }
        Vector256<int> codes = default;
        for (int lane = 0; lane < 8; lane++)
        {
            Unsafe.Add(ref Unsafe.As<Vector256<int>, int>(ref codes), lane) = Corners[cell.GetElement(lane)];
        }
        return codes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Fade(Vector512<float> t) =>
        t * t * t * (t * (t * Vector512.Create(6f) - Vector512.Create(15f)) + Vector512.Create(10f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Lerp(Vector512<float> a, Vector512<float> b, Vector512<float> t) => a + t * (b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Grad(Vector512<int> hash, Vector512<float> x, Vector512<float> y)
    {
        var h = hash & Vector512.Create(7);
        var one = Vector512.Create(1);
        var odd = Vector512.ConvertToSingle(one - ((h & one) << 1));
        var second = Vector512.ConvertToSingle(one - ((Vector512.ShiftRightLogical(h, 1) & one) << 1));
        var low = Vector512.LessThan(h, Vector512.Create(4));
        var mid = Vector512.LessThan(h, Vector512.Create(6));
        var gx = Vector512.ConditionalSelect(mid.AsSingle(), odd, Vector512<float>.Zero);
        var gy = Vector512.ConditionalSelect(low.AsSingle(), second, Vector512.ConditionalSelect(mid.AsSingle(), Vector512<float>.Zero, odd));
        return gx * x + gy * y;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Fade(Vector256<float> t) =>
        t * t * t * (t * (t * Vector256.Create(6f) - Vector256.Create(15f)) + Vector256.Create(10f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Lerp(Vector256<float> a, Vector256<float> b, Vector256<float> t) => a + t * (b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Grad(Vector256<int> hash, Vector256<float> x, Vector256<float> y)
    {
        var h = hash & Vector256.Create(7);
        var one = Vector256.Create(1);
        var odd = Vector256.ConvertToSingle(one - ((h & one) << 1));
        var second = Vector256.ConvertToSingle(one - ((Vector256.ShiftRightLogical(h, 1) & one) << 1));
        var low = Vector256.LessThan(h, Vector256.Create(4));
        var mid = Vector256.LessThan(h, Vector256.Create(6));
        var gx = Vector256.ConditionalSelect(mid.AsSingle(), odd, Vector256<float>.Zero);
        var gy = Vector256.ConditionalSelect(low.AsSingle(), second, Vector256.ConditionalSelect(mid.AsSingle(), Vector256<float>.Zero, odd));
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

/*
 * Wraps 128-, 256- and 512-bit float vectors behind one set of static operations, so that generic
 * code written over a type parameter can be compiled for 4, 8 or 16 floats at a time. Data comes
 * in through Load, Splat or Indices, passes through lane-wise arithmetic and leaves through Store
 * or StoreInterleaved. Comparisons return masks of the same type, which & combines and Select or
 * Any consumes. Reductions fold a wide vector in halves until four lanes are left, and Lanes4
 * finishes them. The structs are immutable and share no state, so calls need no particular order.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Dentwork.Core;

namespace Dentwork.Game.Damage;

/// <summary>
/// A row of floats the dent works on, four or eight at a time. The dent is written once over this and
/// compiled for each width, so both widths run the very same lane-by-lane arithmetic (plain multiplies
/// and adds, never a fused multiply-add) and give the same bits; only how many vertices go at once differs.
/// </summary>
internal interface ILanes<TSelf>
    where TSelf : struct, ILanes<TSelf>
{
    /// <summary>
    /// How many floats one value holds. Load and Store touch this many floats and StoreInterleaved
    /// three times as many, so a loop over an array has to advance by it.
    /// </summary>
    static abstract int Count { get; }

    /// <summary>
    /// Copies one number into all lanes. The operators take only lane values, so a scalar constant
    /// has to go through here before it can meet a vector.
    /// </summary>
    static abstract TSelf Splat(float v);

    /// <summary>
    /// Reads Count consecutive floats starting at the reference. There is no bounds check and no
    /// alignment demand: the caller must make sure Count floats really follow, or the read runs
    /// past the array.
    /// </summary>
    static abstract TSelf Load(ref float at);

    /// <summary>
    /// Overwrites Count consecutive floats without a bounds check, whether or not all lanes carry
    /// wanted values; a shorter tail needs padding in the array or separate handling.
    /// </summary>
    static abstract void Store(TSelf v, ref float at);

    static abstract TSelf operator +(TSelf a, TSelf b);

    static abstract TSelf operator -(TSelf a, TSelf b);

    static abstract TSelf operator *(TSelf a, TSelf b);

    /// <summary>
    /// Division by a zero lane follows floating-point rules and gives infinity or NaN in that lane;
    /// nothing is thrown, and the other lanes are unaffected.
    /// </summary>
    static abstract TSelf operator /(TSelf a, TSelf b);

    /// <summary>
    /// Works on bits, not on numbers. Two masks give the lanes set in both; a mask with a number
    /// keeps the number where the mask is set and gives 0 elsewhere, so a set lane &amp; 2.5 is 2.5
    /// and a clear lane &amp; 2.5 is 0.
    /// </summary>
    static abstract TSelf operator &(TSelf a, TSelf b);

    /// <summary>The smaller lane by lane, as the processor's own instruction has it: for numbers, never NaN.</summary>
    static abstract TSelf Min(TSelf a, TSelf b);

    /// <summary>The larger lane by lane, as <see cref="Min"/>.</summary>
    static abstract TSelf Max(TSelf a, TSelf b);

    /// <summary>The smallest of the lanes.</summary>
    static abstract float MinAcross(TSelf v);

    /// <summary>The largest of the lanes.</summary>
    static abstract float MaxAcross(TSelf v);

    /// <summary>
    /// Rounds towards negative infinity and stays a float: 1.5 becomes 1 and -0.5 becomes -1, where
    /// a cast to int would give 0.
    /// </summary>
    static abstract TSelf Floor(TSelf v);

    /// <summary>All bits set in the lanes where a &lt; b.</summary>
    static abstract TSelf Less(TSelf a, TSelf b);

    /// <summary>
    /// A mask like that of Less, with equal lanes set as well. A lane where either side is NaN
    /// comes out clear.
    /// </summary>
    static abstract TSelf LessOrEqual(TSelf a, TSelf b);

    /// <summary>
    /// A mask like that of Less. It is not the exact opposite of LessOrEqual: with NaN in a lane,
    /// both leave that lane clear.
    /// </summary>
    static abstract TSelf Greater(TSelf a, TSelf b);

    /// <summary>a where the mask is set, else b.</summary>
    static abstract TSelf Select(TSelf mask, TSelf a, TSelf b);

    /// <summary>True when some lane of the mask is set.</summary>
    static abstract bool Any(TSelf mask);

    /// <summary>The lane indices 0, 1, 2, …</summary>
    static abstract TSelf Indices { get; }

    /// <summary>The float's unbiased binary exponent (of a positive normal float), as a float.</summary>
    static abstract TSelf Exponent(TSelf v);

    /// <summary>The float's mantissa scaled into [1, 2) (of a positive normal float).</summary>
    static abstract TSelf Mantissa(TSelf v);

    /// <summary>2^n for whole n in [-126, 127], built in the exponent bits.</summary>
    static abstract TSelf Pow2(TSelf n);

    /// <summary>The noise the dent roughens its push with, lane by lane.</summary>
    static abstract TSelf Perlin(TSelf x, TSelf y);

    /// <summary>
    /// Takes a single lane out as a scalar. The index must lie in 0 to Count - 1; GetElement throws
    /// outside that range.
    /// </summary>
    static abstract float Lane(TSelf v, int lane);

    /// <summary>Writes the lanes as consecutive (x, y, z) triples from <paramref name="at"/> on (an array of positions seen as floats).</summary>
    static abstract void StoreInterleaved(TSelf x, TSelf y, TSelf z, ref float at);
}

/// <summary>Four lanes: the width every machine has.</summary>
internal readonly struct Lanes4(Vector128<float> v) : ILanes<Lanes4>
{
    /// <summary>
    /// The raw vector, readable from outside so that the wider structs and the noise can work on it
    /// directly. A default value of the struct holds zero in all lanes.
    /// </summary>
    public readonly Vector128<float> V = v;

    public static int Count => 4;

    /// <summary>
    /// Kept as floats so they add straight onto a splatted start: Splat(8) + Indices is 8, 9, 10,
    /// 11. Whole numbers stay exact in a float up to 2^24.
    /// </summary>
    public static Lanes4 Indices => new(Vector128.Create(0f, 1f, 2f, 3f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Splat(float v) => new(Vector128.Create(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Load(ref float at) => new(Vector128.LoadUnsafe(ref at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Lanes4 v, ref float at) => v.V.StoreUnsafe(ref at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator +(Lanes4 a, Lanes4 b) => new(a.V + b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator -(Lanes4 a, Lanes4 b) => new(a.V - b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator *(Lanes4 a, Lanes4 b) => new(a.V * b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator /(Lanes4 a, Lanes4 b) => new(a.V / b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator &(Lanes4 a, Lanes4 b) => new(a.V & b.V);

    /// <summary>
    /// The native form skips the extra work that settles NaN and signed zeros. On x86 the second
    /// operand comes back when either one is NaN, so swapping a and b can change the result for
    /// such input.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Min(Lanes4 a, Lanes4 b) => new(Vector128.MinNative(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Max(Lanes4 a, Lanes4 b) => new(Vector128.MaxNative(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Floor(Lanes4 v) => new(Vector128.Floor(v.V));

    /// <summary>
    /// A set lane has all 32 bits on, which read as a float is NaN. The result is therefore only
    /// good for &amp;, Select and Any, not for arithmetic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Less(Lanes4 a, Lanes4 b) => new(Vector128.LessThan(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 LessOrEqual(Lanes4 a, Lanes4 b) => new(Vector128.LessThanOrEqual(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Greater(Lanes4 a, Lanes4 b) => new(Vector128.GreaterThan(a.V, b.V));

    /// <summary>
    /// Picks bit by bit, so a mask lane must be all ones or all zeros; anything between would blend
    /// the bits of a and b into an unrelated number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Select(Lanes4 mask, Lanes4 a, Lanes4 b) => new(Vector128.ConditionalSelect(mask.V, a.V, b.V));

    /// <summary>
    /// Gathers the top bit of each lane into an integer: lanes 0 and 2 set give binary 0101, which
    /// is not 0. Only that bit is looked at, so a plain negative number would count as set too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(Lanes4 mask) => mask.V.ExtractMostSignificantBits() != 0;

    /// <summary>
    /// Shifts the 23 fraction bits out and takes off the bias of 127. For 10, the bits 0x41200000
    /// shift down to 130, which gives 3. Zero would give -127, and a negative number would carry
    /// its sign bit along and come out 256 too high.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Exponent(Lanes4 v) =>
        new(Vector128.ConvertToSingle(Vector128.ShiftRightLogical(v.V.AsInt32(), 23) - Vector128.Create(127)));

    /// <summary>
    /// Keeps the 23 fraction bits and puts the exponent of 1 (0x3F800000) over the rest, which also
    /// drops the sign. 10 becomes 1.25, and with the 3 from Exponent, 1.25 * 2^3 is 10 again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Mantissa(Lanes4 v) =>
        new((v.V.AsInt32() & Vector128.Create(0x007FFFFF) | Vector128.Create(0x3F800000)).AsSingle());

    /// <summary>
    /// Adds the bias and shifts the sum into the exponent field: 3 gives 130 and so 8.0. A fraction
    /// in n is cut off by the conversion. Outside the range the field runs over: -127 gives 0, 128
    /// gives infinity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Pow2(Lanes4 n) =>
        new(Vector128.ShiftLeft(Vector128.ConvertToInt32(n.V) + Vector128.Create(127), 23).AsSingle());

    /// <summary>
    /// Hands both vectors to the noise overload of this width. The widths agree with one another
    /// only as long as those overloads do the same arithmetic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Perlin(Lanes4 x, Lanes4 y) => new(Noise.Perlin(x.V, y.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lane(Lanes4 v, int lane) => v.V.GetElement(lane);

    /// <summary>Writes the lanes as 4 consecutive (x, y, z) triples: three permutes and two blends per 4 floats out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StoreInterleaved(Lanes4 x, Lanes4 y, Lanes4 z, ref float at)
    {
        // The variable permute below needs AVX and would throw on a processor without it. Both
        // routes write the same 12 floats; the check is settled when the method is compiled to
        // machine code.
        if (!Avx.IsSupported)
        {
            StoreInterleavedByLane(x, y, z, ref at);
            return;
        }
        // The 12 floats go out as x0 y0 z0 x1, y1 z1 x2 y2 and z2 x3 y3 z3. Position p takes lane
        // p / 3, hence 0, 0, 0, 1 here, and p % 3 says whether it is x, y or z.
        var i0 = Vector128.Create(0, 0, 0, 1);
        // An int of -1 has all bits on, so reinterpreted as float it is a set mask lane. Here x
        // goes to positions 0 and 3.
        var mx0 = Vector128.Create(-1, 0, 0, -1).AsSingle();
        var my0 = Vector128.Create(0, -1, 0, 0).AsSingle();
        // The inner select chooses y or z, the outer one lays x over it. With x = 1, 2, …, y = 10,
        // 20, … and z = 100, 200, … this writes 1, 10, 100, 2. The offset counts floats, not
        // bytes.
        Vector128.ConditionalSelect(mx0, Avx.PermuteVar(x.V, i0), Vector128.ConditionalSelect(my0, Avx.PermuteVar(y.V, i0), Avx.PermuteVar(z.V, i0))).StoreUnsafe(ref at, 0);
        // Positions 4 to 7: y1 z1 x2 y2. Index and masks belong together and have to be changed as
        // one.
        var i1 = Vector128.Create(1, 1, 2, 2);
        var mx1 = Vector128.Create(0, 0, -1, 0).AsSingle();
        var my1 = Vector128.Create(-1, 0, 0, -1).AsSingle();
        Vector128.ConditionalSelect(mx1, Avx.PermuteVar(x.V, i1), Vector128.ConditionalSelect(my1, Avx.PermuteVar(y.V, i1), Avx.PermuteVar(z.V, i1))).StoreUnsafe(ref at, 4);
        // Positions 8 to 11: z2 x3 y3 z3.
        var i2 = Vector128.Create(2, 3, 3, 3);
        var mx2 = Vector128.Create(0, -1, 0, 0).AsSingle();
        var my2 = Vector128.Create(0, 0, -1, 0).AsSingle();
        Vector128.ConditionalSelect(mx2, Avx.PermuteVar(x.V, i2), Vector128.ConditionalSelect(my2, Avx.PermuteVar(y.V, i2), Avx.PermuteVar(z.V, i2))).StoreUnsafe(ref at, 8);
    }

    /// <summary>
    /// The same layout written one float at a time: lane 2 lands at floats 6, 7 and 8.
    /// </summary>
    private static void StoreInterleavedByLane(Lanes4 x, Lanes4 y, Lanes4 z, ref float at)
    {
        for (int lane = 0; lane < 4; lane++)
        {
            Unsafe.Add(ref at, 3 * lane) = x.V.GetElement(lane);
            Unsafe.Add(ref at, 3 * lane + 1) = y.V.GetElement(lane);
            Unsafe.Add(ref at, 3 * lane + 2) = z.V.GetElement(lane);
        }
    }

    public static float MinAcross(Lanes4 v) => Across4(v.V, min: true);

    public static float MaxAcross(Lanes4 v) => Across4(v.V, min: false);

    /// <summary>
    /// Compares in pairs, then the two winners: for 3, 1, 4, 2 the minimum goes 1 and 2, then 1.
    /// The wider structs end their reductions here too. MathF passes a NaN on, unlike the native
    /// vector minimum used before it there.
    /// </summary>
    internal static float Across4(Vector128<float> v, bool min)
    {
        float a = v.GetElement(0), b = v.GetElement(1), c = v.GetElement(2), d = v.GetElement(3);
        return min ? MathF.Min(MathF.Min(a, b), MathF.Min(c, d)) : MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
    }
}

/// <summary>Eight lanes, where the machine has 256-bit vectors.</summary>
internal readonly struct Lanes8(Vector256<float> v) : ILanes<Lanes8>
{
    public readonly Vector256<float> V = v;

    public static int Count => 8;

    public static Lanes8 Indices => new(Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Splat(float v) => new(Vector256.Create(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Load(ref float at) => new(Vector256.LoadUnsafe(ref at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Lanes8 v, ref float at) => v.V.StoreUnsafe(ref at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator +(Lanes8 a, Lanes8 b) => new(a.V + b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator -(Lanes8 a, Lanes8 b) => new(a.V - b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator *(Lanes8 a, Lanes8 b) => new(a.V * b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator /(Lanes8 a, Lanes8 b) => new(a.V / b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator &(Lanes8 a, Lanes8 b) => new(a.V & b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Min(Lanes8 a, Lanes8 b) => new(Vector256.MinNative(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Max(Lanes8 a, Lanes8 b) => new(Vector256.MaxNative(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Floor(Lanes8 v) => new(Vector256.Floor(v.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Less(Lanes8 a, Lanes8 b) => new(Vector256.LessThan(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 LessOrEqual(Lanes8 a, Lanes8 b) => new(Vector256.LessThanOrEqual(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Greater(Lanes8 a, Lanes8 b) => new(Vector256.GreaterThan(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Select(Lanes8 mask, Lanes8 a, Lanes8 b) => new(Vector256.ConditionalSelect(mask.V, a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(Lanes8 mask) => mask.V.ExtractMostSignificantBits() != 0;

    /// <summary>
    /// As in Lanes4, also for numbers below 1: 0.75 is 1.5 * 2^-1, its exponent field holds 126,
    /// and the result is -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Exponent(Lanes8 v) =>
        new(Vector256.ConvertToSingle(Vector256.ShiftRightLogical(v.V.AsInt32(), 23) - Vector256.Create(127)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Mantissa(Lanes8 v) =>
        new((v.V.AsInt32() & Vector256.Create(0x007FFFFF) | Vector256.Create(0x3F800000)).AsSingle());

    /// <summary>
    /// The inverse of Exponent for powers of two: -1 gives a field of 126 and so 0.5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Pow2(Lanes8 n) =>
        new(Vector256.ShiftLeft(Vector256.ConvertToInt32(n.V) + Vector256.Create(127), 23).AsSingle());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Perlin(Lanes8 x, Lanes8 y) => new(Noise.Perlin(x.V, y.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lane(Lanes8 v, int lane) => v.V.GetElement(lane);

    /// <summary>Writes the lanes as 8 consecutive (x, y, z) triples: three permutes and two blends per 8 floats out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StoreInterleaved(Lanes8 x, Lanes8 y, Lanes8 z, ref float at)
    {
        // AVX2 rather than AVX, because the permute must carry lanes across the two 128-bit
        // halves: the first output vector needs lanes 1 and 2 in its upper half.
        if (!Avx2.IsSupported)
        {
            StoreInterleavedByLane(x, y, z, ref at);
            return;
        }
        // The p / 3 rule over 24 floats. As 8 is no multiple of 3, the three output vectors start
        // on different coordinates: x0, z2 and y5. That is why each has its own index and masks.
        var i0 = Vector256.Create(0, 0, 0, 1, 1, 1, 2, 2);
        var mx0 = Vector256.Create(-1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
        var my0 = Vector256.Create(0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
        Vector256.ConditionalSelect(mx0, Avx2.PermuteVar8x32(x.V, i0), Vector256.ConditionalSelect(my0, Avx2.PermuteVar8x32(y.V, i0), Avx2.PermuteVar8x32(z.V, i0))).StoreUnsafe(ref at, 0);
        // Positions 8 to 15, from z2 to x5.
        var i1 = Vector256.Create(2, 3, 3, 3, 4, 4, 4, 5);
        var mx1 = Vector256.Create(0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
        var my1 = Vector256.Create(0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
        Vector256.ConditionalSelect(mx1, Avx2.PermuteVar8x32(x.V, i1), Vector256.ConditionalSelect(my1, Avx2.PermuteVar8x32(y.V, i1), Avx2.PermuteVar8x32(z.V, i1))).StoreUnsafe(ref at, 8);
        // Positions 16 to 23, from y5 to z7.
        var i2 = Vector256.Create(5, 5, 6, 6, 6, 7, 7, 7);
        var mx2 = Vector256.Create(0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
        var my2 = Vector256.Create(-1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
        Vector256.ConditionalSelect(mx2, Avx2.PermuteVar8x32(x.V, i2), Vector256.ConditionalSelect(my2, Avx2.PermuteVar8x32(y.V, i2), Avx2.PermuteVar8x32(z.V, i2))).StoreUnsafe(ref at, 16);
    }

    private static void StoreInterleavedByLane(Lanes8 x, Lanes8 y, Lanes8 z, ref float at)
    {
        for (int lane = 0; lane < 8; lane++)
        {
            Unsafe.Add(ref at, 3 * lane) = x.V.GetElement(lane);
            Unsafe.Add(ref at, 3 * lane + 1) = y.V.GetElement(lane);
            Unsafe.Add(ref at, 3 * lane + 2) = z.V.GetElement(lane);
        }
    }

    /// <summary>
    /// Folds the upper four lanes onto the lower four, then finishes as four lanes: 5, 2, 7, 3
    /// against 4, 9, 1, 8 leaves 4, 2, 1, 3 and so 1.
    /// </summary>
    public static float MinAcross(Lanes8 v) => Lanes4.Across4(Vector128.MinNative(v.V.GetLower(), v.V.GetUpper()), min: true);

    public static float MaxAcross(Lanes8 v) => Lanes4.Across4(Vector128.MaxNative(v.V.GetLower(), v.V.GetUpper()), min: false);
}

/// <summary>Sixteen lanes, where the machine has fast 512-bit vectors.</summary>
internal readonly struct Lanes16(Vector512<float> v) : ILanes<Lanes16>
{
    public readonly Vector512<float> V = v;

    public static int Count => 16;

    public static Lanes16 Indices => new(Vector512.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 14f, 15f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Splat(float v) => new(Vector512.Create(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Load(ref float at) => new(Vector512.LoadUnsafe(ref at));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Lanes16 v, ref float at) => v.V.StoreUnsafe(ref at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 operator +(Lanes16 a, Lanes16 b) => new(a.V + b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 operator -(Lanes16 a, Lanes16 b) => new(a.V - b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 operator *(Lanes16 a, Lanes16 b) => new(a.V * b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 operator /(Lanes16 a, Lanes16 b) => new(a.V / b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 operator &(Lanes16 a, Lanes16 b) => new(a.V & b.V);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Min(Lanes16 a, Lanes16 b) => new(Vector512.MinNative(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Max(Lanes16 a, Lanes16 b) => new(Vector512.MaxNative(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Floor(Lanes16 v) => new(Vector512.Floor(v.V));

    /// <summary>
    /// The mask is a full vector of set or clear lanes here too, so &amp;, Select and Any work as
    /// in the narrower structs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Less(Lanes16 a, Lanes16 b) => new(Vector512.LessThan(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 LessOrEqual(Lanes16 a, Lanes16 b) => new(Vector512.LessThanOrEqual(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Greater(Lanes16 a, Lanes16 b) => new(Vector512.GreaterThan(a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Select(Lanes16 mask, Lanes16 a, Lanes16 b) => new(Vector512.ConditionalSelect(mask.V, a.V, b.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(Lanes16 mask) => mask.V.ExtractMostSignificantBits() != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Exponent(Lanes16 v) =>
        new(Vector512.ConvertToSingle(Vector512.ShiftRightLogical(v.V.AsInt32(), 23) - Vector512.Create(127)));

    /// <summary>
    /// An exact power of two has no fraction bits, so 8 gives exactly 1; the result stays below 2
    /// however large the input.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Mantissa(Lanes16 v) =>
        new((v.V.AsInt32() & Vector512.Create(0x007FFFFF) | Vector512.Create(0x3F800000)).AsSingle());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Pow2(Lanes16 n) =>
        new(Vector512.ShiftLeft(Vector512.ConvertToInt32(n.V) + Vector512.Create(127), 23).AsSingle());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes16 Perlin(Lanes16 x, Lanes16 y) => new(Noise.Perlin(x.V, y.V));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lane(Lanes16 v, int lane) => v.V.GetElement(lane);

    /// <summary>Writes the lanes as 16 consecutive (x, y, z) triples: three permutes and two blends per 16 floats out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StoreInterleaved(Lanes16 x, Lanes16 y, Lanes16 z, ref float at)
    {
        // The 16-lane permute needs AVX-512F; without it the plain loop writes the same 48 floats.
        if (!Avx512F.IsSupported)
        {
            StoreInterleavedByLane(x, y, z, ref at);
            return;
        }
        // Lane p / 3 for positions 0 to 15, which run from x0 to x5; the triple of lane 5 is cut
        // here and goes on in the next vector.
        var i0 = Vector512.Create(0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5);
        var mx0 = Vector512.Create(-1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
        var my0 = Vector512.Create(0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
        Vector512.ConditionalSelect(mx0, Avx512F.PermuteVar16x32(x.V, i0), Vector512.ConditionalSelect(my0, Avx512F.PermuteVar16x32(y.V, i0), Avx512F.PermuteVar16x32(z.V, i0))).StoreUnsafe(ref at, 0);
        // Positions 16 to 31, from y5 to y10.
        var i1 = Vector512.Create(5, 5, 6, 6, 6, 7, 7, 7, 8, 8, 8, 9, 9, 9, 10, 10);
        var mx1 = Vector512.Create(0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
        var my1 = Vector512.Create(-1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1).AsSingle();
        Vector512.ConditionalSelect(mx1, Avx512F.PermuteVar16x32(x.V, i1), Vector512.ConditionalSelect(my1, Avx512F.PermuteVar16x32(y.V, i1), Avx512F.PermuteVar16x32(z.V, i1))).StoreUnsafe(ref at, 16);
        // Positions 32 to 47, from z10 to z15, which ends the last triple exactly at the end of
        // the vector.
        var i2 = Vector512.Create(10, 11, 11, 11, 12, 12, 12, 13, 13, 13, 14, 14, 14, 15, 15, 15);
        var mx2 = Vector512.Create(0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0).AsSingle();
        var my2 = Vector512.Create(0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1, 0).AsSingle();
        Vector512.ConditionalSelect(mx2, Avx512F.PermuteVar16x32(x.V, i2), Vector512.ConditionalSelect(my2, Avx512F.PermuteVar16x32(y.V, i2), Avx512F.PermuteVar16x32(z.V, i2))).StoreUnsafe(ref at, 32);
    }

    private static void StoreInterleavedByLane(Lanes16 x, Lanes16 y, Lanes16 z, ref float at)
    {
        for (int lane = 0; lane < 16; lane++)
        {
            Unsafe.Add(ref at, 3 * lane) = x.V.GetElement(lane);
            Unsafe.Add(ref at, 3 * lane + 1) = y.V.GetElement(lane);
            Unsafe.Add(ref at, 3 * lane + 2) = z.V.GetElement(lane);
        }
    }

    /// <summary>
    /// Halves 16 lanes to 8 and leaves the rest to Lanes8, which halves again to 4. The order of
    /// the lanes does not matter for plain numbers.
    /// </summary>
    public static float MinAcross(Lanes16 v) => Lanes8.MinAcross(new(Vector256.MinNative(v.V.GetLower(), v.V.GetUpper())));

    public static float MaxAcross(Lanes16 v) => Lanes8.MaxAcross(new(Vector256.MaxNative(v.V.GetLower(), v.V.GetUpper())));
}

namespace Dentwork.IO;

/// <summary>The values the child writes for frame n; the kill test computes the same ones to check them.</summary>
public static class ChildValues
{
    // awkward floats on purpose: they only survive if every bit does
    public static float FloatFor(int n) => BitConverter.Int32BitsToSingle(0x3E000001 + n * 7919);

    public static string TextFor(int n) => $"frame {n} ünï\u2603 " + new string('x', n % 97);
}

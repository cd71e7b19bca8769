using System.Numerics;
using System.Runtime.InteropServices;

namespace Sidestep.Platform.Physics;

/// <summary>Bit-for-bit comparisons of numbers (0 and -0 differ, a NaN equals itself), for keys of work made ahead.</summary>
internal static class Exact
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(float[] a, float[] b) =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    /// <summary>Orders numbers by their bits: a total order that agrees with <see cref="Same(float, float)"/>.</summary>
    public static int Compare(float a, float b) => BitConverter.SingleToInt32Bits(a).CompareTo(BitConverter.SingleToInt32Bits(b));

    public static int Compare(Vector3 a, Vector3 b)
    {
        var c = Compare(a.X, b.X);
        if (c == 0)
        {
            c = Compare(a.Y, b.Y);
        }

        return c != 0 ? c : Compare(a.Z, b.Z);
    }
}

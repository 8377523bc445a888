using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brixel.Platform;

/// <summary>
/// One grid cell's colliders, each with its place among the world's colliders alongside, where the grid keeps a copy of
/// its bounds: a ray through a packed cell reads those small copies, side by side in one array, and loads the shape of
/// only the colliders it may meet.
/// </summary>
internal sealed class GridCell : List<Collider>
{
    // Eight spare places past the end, so eight can be read from any listed one.
    int[] slots = new int[4 + 8];

    /// <summary>The collider's place among the world's colliders, listed at <paramref name="i"/>.</summary>
    public int Slot(int i) => slots[i];

    /// <summary>The places of the eight colliders listed from <paramref name="from"/>; those past the end are left over.</summary>
    public Vector256<int> Slots(int from) => Vector256.LoadUnsafe(ref slots[from]);

    public void Add(Collider c, int slot)
    {
        int n = Count;
        if (slots.Length < n + 1 + 8) Array.Resize(ref slots, (n + 1) * 2 + 8);
        Add(c);
        slots[n] = slot;
    }

    public void Drop(int i)
    {
        RemoveAt(i);
        // A handful of places: a span's copy, not the runtime's array copy.
        slots.AsSpan(i + 1, Count - i).CopyTo(slots.AsSpan(i));
    }

    /// <summary>The collider listed at <paramref name="i"/> has moved to another place among the world's colliders.</summary>
    public void SetSlot(int i, int slot) => slots[i] = slot;
}

/// <summary>A collider's bounds as the grid keeps a copy of them.</summary>
internal struct ColliderBounds
{
    public Vector3 Min, Max;
}

/// <summary>
/// Compares a ray with the bounds of one cell's colliders eight at a time, without a branch per collider: the bounds
/// are gathered from the grid's copies by the colliders' places (or copied side by side first, where the processor
/// cannot gather).
/// </summary>
internal sealed class RayBounds
{
    const int Lanes = 8;
    static readonly Vector256<int> LaneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
    float[] minX = [], maxX = [], minY = [], maxY = [], minZ = [], maxZ = [];

    /// <summary>Whether <see cref="Candidates"/> reads the bounds in place; otherwise <see cref="Fill"/> copies them first.</summary>
    public static bool Gathers => Avx2.IsSupported;

    public void Fill(GridCell cell, ColliderBounds[] bounds)
    {
        int n = cell.Count;
        if (minX.Length < n + Lanes)
        {
            int size = Math.Max(n + Lanes, minX.Length * 2);
            minX = new float[size]; maxX = new float[size]; minY = new float[size];
            maxY = new float[size]; minZ = new float[size]; maxZ = new float[size];
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref bounds[cell.Slot(i)];
            minX[i] = b.Min.X; maxX[i] = b.Max.X;
            minY[i] = b.Min.Y; maxY[i] = b.Max.Y;
            minZ[i] = b.Min.Z; maxZ[i] = b.Max.Z;
        }
    }

    /// <summary>
    /// Of the eight colliders listed from <paramref name="from"/>, those whose bounds, widened by a margin, the ray meets
    /// between its start and <paramref name="reach"/>, as bits. The exact test can only hit those: the margin (a
    /// centimetre, and a ten-thousandth of the coordinates involved) is far more than rounding moves the bounds, the
    /// exact test's hit or the steps here, at any distance from the world's origin.
    /// </summary>
    public unsafe uint Candidates(GridCell cell, ColliderBounds[] bounds, int from, in CellRay ray, float reach)
    {
        var keep = Vector256.LessThan(Vector256.Create(from) + LaneIndex, Vector256.Create(cell.Count));
        if (!Gathers)
            return Test(keep, Vector256.LoadUnsafe(ref minX[from]), Vector256.LoadUnsafe(ref maxX[from]),
                Vector256.LoadUnsafe(ref minY[from]), Vector256.LoadUnsafe(ref maxY[from]),
                Vector256.LoadUnsafe(ref minZ[from]), Vector256.LoadUnsafe(ref maxZ[from]), ray, reach);
        // Six numbers a copy; the lanes past the end read the first copy, which is there, and are masked off.
        var at = (cell.Slots(from) & keep) * 6;
        fixed (ColliderBounds* b = bounds)
        {
            var p = (float*)b;
            return Test(keep, Avx2.GatherVector256(p, at, 4), Avx2.GatherVector256(p + 3, at, 4),
                Avx2.GatherVector256(p + 1, at, 4), Avx2.GatherVector256(p + 4, at, 4),
                Avx2.GatherVector256(p + 2, at, 4), Avx2.GatherVector256(p + 5, at, 4), ray, reach);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Test(Vector256<int> keep, Vector256<float> minX, Vector256<float> maxX, Vector256<float> minY,
        Vector256<float> maxY, Vector256<float> minZ, Vector256<float> maxZ, in CellRay ray, float reach)
    {
        var enter = Vector256<float>.Zero;
        var exit = Vector256.Create(reach);
        Axis(ref keep, ref enter, ref exit, minX, maxX, ray.Origin.X, ray.Inverse.X, ray.ParallelX);
        Axis(ref keep, ref enter, ref exit, minZ, maxZ, ray.Origin.Z, ray.Inverse.Z, ray.ParallelZ);
        Axis(ref keep, ref enter, ref exit, minY, maxY, ray.Origin.Y, ray.Inverse.Y, ray.ParallelY);
        return (keep & Vector256.LessThanOrEqual(enter, exit).AsInt32()).ExtractMostSignificantBits();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Axis(ref Vector256<int> keep, ref Vector256<float> enter, ref Vector256<float> exit, Vector256<float> low,
        Vector256<float> high, float origin, float inverse, bool parallel)
    {
        var o = Vector256.Create(origin);
        var far = Vector256.Max(Vector256.Max(Vector256.Abs(low), Vector256.Abs(high)), Vector256.Abs(o));
        var margin = Vector256.Create(0.01f) + far * Vector256.Create(1e-4f);
        var lo = low - o - margin;
        var hi = high - o + margin;
        if (parallel)
        {
            // Level with the axis: the ray keeps its start's coordinate, which must lie between the bounds.
            keep &= Vector256.LessThanOrEqual(lo, Vector256<float>.Zero).AsInt32() & Vector256.GreaterThanOrEqual(hi, Vector256<float>.Zero).AsInt32();
            return;
        }
        var inv = Vector256.Create(inverse);
        var t1 = lo * inv;
        var t2 = hi * inv;
        enter = Vector256.Max(enter, Vector256.Min(t1, t2));
        exit = Vector256.Min(exit, Vector256.Max(t1, t2));
    }
}

/// <summary>A unit ray as it is compared with bounds: its start and the inverse of its direction.</summary>
internal readonly struct CellRay
{
    public readonly Vector3 Origin, Inverse;
    public readonly bool ParallelX, ParallelY, ParallelZ;

    public CellRay(Vector3 origin, Vector3 dir)
    {
        Origin = origin;
        // As level as the exact test takes it: the ray then drifts along that axis by far less than the margin.
        ParallelX = MathF.Abs(dir.X) < 1e-12f; ParallelY = MathF.Abs(dir.Y) < 1e-12f; ParallelZ = MathF.Abs(dir.Z) < 1e-12f;
        Inverse = new Vector3(ParallelX ? 0f : 1f / dir.X, ParallelY ? 0f : 1f / dir.Y, ParallelZ ? 0f : 1f / dir.Z);
    }
}

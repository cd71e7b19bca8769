using System.Numerics;

namespace Sidestep.Platform.Navigation;

/// <summary>Area types of the walkable-area grid: up to 32, one bit each in an area mask.</summary>
public static class NavAreas
{
    /// <summary>The default area of walkable surfaces.</summary>
    public const int Walkable = 0;

    /// <summary>A mask with every area's bit set.</summary>
    public const int AllAreas = -1;

    public const int Count = 32;
}

/// <summary>A point found on the walkable area.</summary>
public readonly struct NavHit
{
    public NavHit(Vector3 position, float distance, int area)
    {
        this.position = position;
        this.distance = distance;
        mask = 1 << area;
        hit = true;
    }

    /// <summary>The point on the walkable area.</summary>
    public Vector3 position { get; }

    /// <summary>Distance from the queried point.</summary>
    public float distance { get; }

    /// <summary>The area bit of the cell found.</summary>
    public int mask { get; }

    /// <summary>True when a point was found.</summary>
    public bool hit { get; }
}

/// <summary>What a path query found.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached (or the path did not fit); the path ends at the nearest reachable point.</summary>
    Partial,

    /// <summary>No path: the start or the destination is not on the walkable area.</summary>
    Invalid,
}

/// <summary>A path as a list of corners in a buffer the caller owns; filling it never allocates.</summary>
public sealed class NavPath
{
    public NavPath(int capacity = 256)
    {
        Corners = new Vector3[Math.Max(2, capacity)];
    }

    /// <summary>The corner buffer; the first <see cref="CornerCount"/> entries are the path.</summary>
    public Vector3[] Corners { get; }

    public int CornerCount { get; internal set; }

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>The length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                total += Vector3.Distance(Corners[i - 1], Corners[i]);
            }

            return total;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }
}

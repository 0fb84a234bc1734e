using System.Numerics;

namespace Cratebeat.Level;

/// <summary>
/// A board cell: x grows to the right, y grows downward. Cell (x, y) is drawn centred on world (x, −y),
/// one world unit per cell.
/// </summary>
public readonly struct Vector2I : IEquatable<Vector2I>
{
    public readonly int x;
    public readonly int y;

    public Vector2I(int x, int y) { this.x = x; this.y = y; }

    public static readonly Vector2I zero = new(0, 0);
    public static readonly Vector2I left = new(-1, 0);
    public static readonly Vector2I right = new(1, 0);
    public static readonly Vector2I up = new(0, -1);
    public static readonly Vector2I down = new(0, 1);

    public static Vector2I operator +(Vector2I a, Vector2I b) => new(a.x + b.x, a.y + b.y);
    public static Vector2I operator -(Vector2I a, Vector2I b) => new(a.x - b.x, a.y - b.y);
    public static Vector2I operator *(Vector2I a, int scale) => new(a.x * scale, a.y * scale);
    public static Vector2I operator *(int scale, Vector2I a) => new(a.x * scale, a.y * scale);
    public static bool operator ==(Vector2I a, Vector2I b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2I a, Vector2I b) => !(a == b);

    public bool Equals(Vector2I a) => x == a.x && y == a.y;
    public override bool Equals(object? obj) => obj is Vector2I v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);

    public float Dot(Vector2I a) => (float)((long)x * a.x + (long)y * a.y);
    public float Length => MathF.Sqrt((float)((double)x * x + (double)y * y));

    /// <summary>True for the 16 × 16 board's cells.</summary>
    public bool IsOnBoard => (uint)x < LevelData.X_SIZE && (uint)y < LevelData.Y_SIZE;

    /// <summary>Index into the flat per-cell arrays: row-major, row 0 first.</summary>
    public int Index => y * LevelData.X_SIZE + x;

    public static Vector2I FromIndex(int index) => new(index % LevelData.X_SIZE, index / LevelData.X_SIZE);

    public override string ToString()
        => "(" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", "
           + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    public Vector3 ToWorld(float z) => new(x, -y, z);

    /// <summary>
    /// The cell under a world point. Halves go to the even neighbour so that a point exactly between two cells
    /// always lands in the same one however it was reached.
    /// </summary>
    public static Vector2I FromWorld(Vector3 p)
        => new((int)MathF.Round(p.X, MidpointRounding.ToEven), -(int)MathF.Round(p.Y, MidpointRounding.ToEven));

    /// <summary>Not flipped: for directions, not positions.</summary>
    public Vector2 ToVector2() => new(x, y);
}

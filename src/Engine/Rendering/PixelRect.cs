/*
 * Describes pixel areas as half-open boxes, where Right and Bottom lie one past the last pixel: X
 * 2 with Width 3 covers columns 2 to 4, and Right is 5.
 */
namespace Engine;

/// <summary>A rectangle of whole pixels, rows from the top; empty when either side is zero.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty = default;

    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public int Area => IsEmpty ? 0 : Width * Height;

    public PixelRect Union(PixelRect other)
    {
        // An empty side is dropped, since the 0, 0 corner of Empty would stretch the result to the
        // origin.
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }

    public bool Contains(PixelRect other) =>
        other.IsEmpty || (!IsEmpty && other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom);
}

/*
 * Stores four corners as separate fields that can also be reached by index. The indexer and
 * ToArray use the same order, 0 to 3 from bottom-left through top-left and top-right to
 * bottom-right, so they must change together.
 */
using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>The four corners of a (possibly rotated) element: bottom-left, top-left, top-right, bottom-right.</summary>
public struct CanvasQuad
{
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;

    public Vector2 this[int i]
    {
        readonly get => i switch { 0 => BottomLeft, 1 => TopLeft, 2 => TopRight, 3 => BottomRight, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: BottomLeft = value; break;
                case 1: TopLeft = value; break;
                case 2: TopRight = value; break;
                case 3: BottomRight = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// Allocates a new array on each call; writing to it does not change the quad.
    /// </summary>
    public readonly Vector2[] ToArray() => [BottomLeft, TopLeft, TopRight, BottomRight];
}

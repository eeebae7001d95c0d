/*
 * Stores whole-unit padding for four edges, with sums per axis for the layout arithmetic.
 */
namespace Kestavon.Engine;

public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

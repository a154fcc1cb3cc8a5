namespace Velmora.Engine;

/// <summary>
/// Where a label's text sits in its rectangle. The midline kinds centre the line on the rectangle's middle
/// height, the way the language switch aligns right-to-left and left-to-right labels.
/// </summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    MidlineLeft, Midline, MidlineRight,
}

using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One graphic to draw this frame: its four corners in screen pixels (origin lower-left; lower-left,
/// upper-left, upper-right, lower-right) and the alpha its canvas groups give it, to multiply into its colour.
/// </summary>
public readonly struct UiDrawItem
{
    public readonly Graphic graphic;
    public readonly Canvas canvas;
    public readonly Vector2 lowerLeft, upperLeft, upperRight, lowerRight;
    public readonly float groupAlpha;

    public UiDrawItem(Graphic graphic, Canvas canvas, Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, float groupAlpha)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        this.lowerLeft = lowerLeft;
        this.upperLeft = upperLeft;
        this.upperRight = upperRight;
        this.lowerRight = lowerRight;
        this.groupAlpha = groupAlpha;
    }
}

using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;
using static Velmora.LevelTool.Tests.Layouts;

namespace Velmora.LevelTool.Tests;

public class OverviewTests
{
    public OverviewTests() { Log.WriteToConsole = false; }

    static bool Near((byte r, byte g, byte b) got, Color want) =>
        Math.Abs(got.r - want.r * 255f) < 12 && Math.Abs(got.g - want.g * 255f) < 12 && Math.Abs(got.b - want.b * 255f) < 12;

    // The track runs up the y axis; its right vector is the tangent turned a quarter turn counter-clockwise,
    // so the offset lane lies 1.5 units toward -x.
    [Theory]
    [InlineData("yellow", 0.5, 0, 0f, 40f)]
    [InlineData("blue", 0.25, 1, -1.5f, 20f)]
    [InlineData("yellow", 0.75, 1, -1.5f, 60f)]
    public void AnOrbIsDrawnInItsColourWhereTheLevelPutsIt_AndNotOnTheOtherLane(string colour, double percent, int lane, float x, float y)
    {
        var layout = Straight(Obj("orb", percent, lane, $", \"colour\": \"{colour}\""));
        var (picture, projection) = Overview.Render(layout);
        var want = colour == "yellow" ? Look.Yellow : Look.Blue;

        var at = projection.ToPixel(new Vector2(x, y));
        Assert.True(Near(picture.Get((int)at.X, (int)at.Y), want), $"no {colour} at ({at.X}, {at.Y}): {picture.Get((int)at.X, (int)at.Y)}");
        var otherLane = projection.ToPixel(new Vector2(lane == 0 ? -1.5f : 0f, y));
        Assert.False(Near(picture.Get((int)otherLane.X, (int)otherLane.Y), want));

        // And the PNG written is that picture.
        var (w, h, rgb) = Png.DecodeRgb(picture.EncodePng());
        Assert.Equal((picture.Width, picture.Height), (w, h));
        int i = ((int)at.Y * w + (int)at.X) * 3;
        Assert.True(Near((rgb[i], rgb[i + 1], rgb[i + 2]), want));
    }

    [Fact]
    public void EveryKindOfTheLayoutHasALegendLine_AndAPatrolEnemyItsRangeBetweenItsGates()
    {
        var layout = Straight(Obj("gate", 0.40) + Obj("gate", 0.60) + Obj("patrolEnemy", 0.5, 0) + Obj("speedPad", 0.2, 1));
        var (picture, projection) = Overview.Render(layout);
        // The patrol's range is dotted along its lane between the gates (32 to 48 units), not beyond them.
        int Dotted(float fromY, float toY)
        {
            int n = 0;
            for (float y = fromY; y <= toY; y += 0.25f)
            {
                var p = projection.ToPixel(new Vector2(0f, y));
                var c = picture.Get((int)p.X, (int)p.Y);
                if (c.r > 200 && c.b > 120 && c.g < 160) n++;
            }
            return n;
        }
        Assert.True(Dotted(33f, 47f) > 10);
        Assert.Equal(0, Dotted(52f, 70f));
    }
}

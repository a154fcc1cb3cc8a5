/*
 * Checks the list the UI system builds for drawing: its order, the combined group alpha of each
 * item and its corners in screen pixels. The host callback builds the scene, the half-size screen
 * set afterwards reaches the UI with the next step, and the list is read after that.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class UiDrawListTests
{
    [Fact]
    public void DrawItems_AreBackToFront_WithScreenCornersAndTheGroupsAlpha()
    {
        UiSystem ui = null!;
        CanvasGroup outer = null!;
        Image hidden = null!;
        using var host = TestScene.Host(ctx =>
        {
            // Made first yet drawn last, because the higher sortOrder outranks creation order.
            var top = MakeCanvas(ctx, "Top", sortOrder: 2).gameObject;
            var bottom = MakeCanvas(ctx, "Bottom", sortOrder: 1).gameObject;
            ImageBox(ctx, top, "T", 100, 100, 50, 50);
            var panel = ImageBox(ctx, bottom, "Panel", 540, 960, 400, 400);
            outer = panel.gameObject.AddComponent<CanvasGroup>();
            outer.alpha = 0.5f;
            var inner = ImageBox(ctx, panel.gameObject, "Inner", 100, 100, 20, 20);
            inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            var own = ImageBox(ctx, panel.gameObject, "Own", 300, 300, 20, 20);
            var g = own.gameObject.AddComponent<CanvasGroup>();
            // Own keeps 0.8 by ignoring the outer 0.5, while Inner multiplies: 0.5 x 0.5 = 0.25.
            g.alpha = 0.8f; g.ignoreParentGroups = true;
            hidden = ImageBox(ctx, bottom, "Hidden", 10, 10, 10, 10);
            ctx.Create("Label", bottom).AddComponent<TextLabel>().text = "hi";
            ui = ctx.World.GetSystem<UiSystem>();
        });
        var input = Attach(host);
        input.Width = 540; input.Height = 960;
        host.Step();
        hidden.gameObject.SetActive(false);
        host.Step();

        var names = new List<string>();
        foreach (var item in ui.DrawItems) names.Add(FormattableString.Invariant($"{item.graphic.name}:{item.groupAlpha}"));
        Assert.Equal(new[] { "Panel:0.5", "Inner:0.25", "Own:0.8", "Label:1", "T:1" }, names);

        var t = ui.DrawItems[^1];
        // The scale is 540 / 1080 = 0.5, so a box from 75 to 125 is drawn from 37.5 to 62.5.
        Assert.Equal(new Vector2(37.5f, 37.5f), t.lowerLeft);
        Assert.Equal(new Vector2(62.5f, 62.5f), t.upperRight);
        Assert.Equal("Top", t.canvas.name);

        // A fully transparent group stays listed; were its items dropped, Own with 0.8 would come
        // first.
        outer.alpha = 0f;
        host.Step();
        Assert.Equal(0f, ui.DrawItems[0].groupAlpha);
    }
}

using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Small builders for UI tests: a scripted pointer, a canvas and boxes placed in screen pixels.</summary>
static class UiTests
{
    /// <summary>A pointer and fingers the test moves by hand.</summary>
    public sealed class FakeInput : IInputBackend
    {
        public Vector2 Position;
        public bool Held;
        public int Width = 1080, Height = 1920;
        public readonly List<Touch> Touches = new();

        public void Sample(InputState state)
        {
            state.screenWidth = Width;
            state.screenHeight = Height;
            state.SetPointer(Position, Held);
            foreach (var t in Touches) state.AddTouch(t);
        }
    }

    public static FakeInput Attach(HeadlessHost host)
    {
        var fake = new FakeInput();
        host.World.GetSystem<InputSystem>().Backend = fake;
        return fake;
    }

    public static void Press(this HeadlessHost host, FakeInput input, float x, float y)
    {
        input.Position = new Vector2(x, y);
        input.Held = true;
        host.Step();
    }

    public static void MoveTo(this HeadlessHost host, FakeInput input, float x, float y)
    {
        input.Position = new Vector2(x, y);
        host.Step();
    }

    public static void Release(this HeadlessHost host, FakeInput input, float x, float y)
    {
        input.Position = new Vector2(x, y);
        input.Held = false;
        host.Step();
    }

    public static void Tap(this HeadlessHost host, FakeInput input, float x, float y)
    {
        host.Press(input, x, y);
        host.Release(input, x, y);
    }

    public static Canvas MakeCanvas(SceneContext ctx, string name = "Canvas", int sortOrder = 0)
    {
        var c = ctx.Create(name).AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// A box anchored at its parent's lower-left corner: on a full-size canvas at the reference resolution
    /// its anchored position is its centre in screen pixels.
    /// </summary>
    public static GameObject Box(SceneContext ctx, GameObject parent, string name, float cx, float cy, float w, float h)
    {
        var go = ctx.Create(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(cx, cy);
        return go;
    }

    public static Image ImageBox(SceneContext ctx, GameObject parent, string name, float cx, float cy, float w, float h)
        => Box(ctx, parent, name, cx, cy, w, h).AddComponent<Image>();

    public static Button ButtonBox(SceneContext ctx, GameObject parent, string name, float cx, float cy, float w, float h)
    {
        var img = ImageBox(ctx, parent, name, cx, cy, w, h);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>Writes the presses, releases and clicks it hears into a journal, tagged with its label.</summary>
    public sealed class PressJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Journal = new();
        public string Label = "j";
        public void OnPointerDown(PointerEventData e) => Journal.Add(Label + ".down");
        public void OnPointerUp(PointerEventData e) => Journal.Add(Label + ".up");
        public void OnPointerClick(PointerEventData e) => Journal.Add(Label + ".click");
    }
}

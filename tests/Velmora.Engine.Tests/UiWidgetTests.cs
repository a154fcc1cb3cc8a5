/*
 * Drives Slider and Toggle through both their properties and a scripted pointer, and checks the
 * value, the change notifications and the graphics that show the state. NewSlider builds the scene
 * shared by the slider tests, while the toggle test builds its own. Listeners append to a list, so
 * one comparison proves both which changes were reported and that the silent ones stayed silent.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, hence the using block in each slider
    /// test. One frame has already run with the FakeInput attached, so the layout is ready for
    /// pointer positions.
    /// </summary>
    static Slider NewSlider(out HeadlessHost host, out FakeInput input)
    {
        Slider s = null!;
        host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            // A 800-wide track from x 140 to 940 on screen, with a fill area and a handle area inside.
            var track = ImageBox(ctx, canvas, "Slider", 540, 500, 800, 60);
            s = track.gameObject.AddComponent<Slider>();
            var fillArea = ctx.Create("Fill Area", track.gameObject).AddComponent<RectTransform>();
            // The area covers the whole track, so an anchor fraction of the fill inside it is also
            // a fraction of the track.
            fillArea.anchorMin = Vector2.Zero; fillArea.anchorMax = Vector2.One; fillArea.sizeDelta = Vector2.Zero;
            var fill = ctx.Create("Fill", fillArea.gameObject).AddComponent<Image>();
            fill.rectTransform.anchorMin = Vector2.Zero; fill.rectTransform.anchorMax = Vector2.One;
            fill.rectTransform.sizeDelta = Vector2.Zero;
            s.fillRect = fill.rectTransform;
        });
        input = Attach(host);
        host.Step();
        return s;
    }

    [Fact]
    public void SliderValue_IsClamped_AndNotifiesOnlyWhenItChanges()
    {
        var s = NewSlider(out var host, out _);
        using (host)
        {
            var seen = new List<float>();
            s.onValueChanged.AddListener(seen.Add);

            s.value = 0.25f;
            s.value = 0.25f;          // same value: no call
            s.value = 7f;             // clamped to 1
            s.value = 3f;             // still 1: no call
            s.SetValueWithoutNotify(0.5f);
            s.value = -2f;            // clamped to 0
            s.maxValue = 10f;         // value 0 stays inside: no call
            s.minValue = 2f;          // value pushed up to the new minimum

            Assert.Equal(new[] { 0.25f, 1f, 0f, 2f }, seen);
            Assert.Equal(2f, s.value);
            // The value 2 is now the lower end of the range 2 to 10, which normalizes to 0.
            Assert.Equal(0f, s.normalizedValue);
        }
    }

    [Fact]
    public void SliderWithEqualMinAndMax_HoldsThatValue_AndANormalizedZero()
    {
        var s = NewSlider(out var host, out _);
        using (host)
        {
            // The range becomes 0 to 0, where a plain (value - min) / (max - min) would divide
            // zero by zero and give NaN.
            s.maxValue = 0f;
            s.value = 0.7f;
            Assert.Equal(0f, s.value);
            Assert.Equal(0f, s.normalizedValue);
        }
    }

    [Fact]
    public void SliderWholeNumbers_RoundsTheValue()
    {
        var s = NewSlider(out var host, out _);
        using (host)
        {
            // The maximum is raised first, as 3.6 would otherwise be clamped to 1 before the
            // rounding could show.
            s.maxValue = 10f;
            s.wholeNumbers = true;
            s.value = 3.6f;
            Assert.Equal(4f, s.value);
        }
    }

    /// <summary>
    /// The value is the pointer's x as a fraction of the track: (340 - 140) / 800 = 0.25 and (740 -
    /// 140) / 800 = 0.75, while 2000 clamps to 1. The release at the same spot changes nothing, so
    /// it adds no fourth entry.
    /// </summary>
    [Fact]
    public void SliderPressAndDrag_SetTheValueFromThePointerX_AndStretchTheFill()
    {
        var s = NewSlider(out var host, out var input);
        using (host)
        {
            var seen = new List<float>();
            s.onValueChanged.AddListener(seen.Add);

            host.Press(input, 340, 500);        // a quarter along the track
            host.MoveTo(input, 740, 510);       // three quarters
            host.MoveTo(input, 2000, 510);      // past the end
            host.Release(input, 2000, 510);

            Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);
            s.value = 0.5f;
            Assert.Equal(new Vector2(0.5f, 1f), s.fillRect!.anchorMax);
            Assert.Equal(Vector2.Zero, s.fillRect.anchorMin);
            var c = new Vector3[4];
            s.fillRect.GetWorldCorners(c);
            Assert.Equal(140f, c[0].X, 3);
            Assert.Equal(540f, c[2].X, 3);   // half of the 800-wide track
        }
    }

    [Fact]
    public void SliderWithAFilledImage_ShowsTheValueAsFillAmount_AndANonInteractableOneIgnoresThePointer()
    {
        var s = NewSlider(out var host, out var input);
        using (host)
        {
            var img = s.fillRect!.GetComponent<Image>()!;
            // With a fill method set on the image, the slider writes the value to fillAmount.
            img.fillMethod = UiFillMethod.Radial;
            s.value = 0.4f;
            Assert.Equal(0.4f, img.fillAmount, 5);

            s.interactable = false;
            // Were the tap accepted, the value would become (900 - 140) / 800 = 0.95.
            host.Tap(input, 900, 500);
            Assert.Equal(0.4f, s.value, 5);
        }
    }

    /// <summary>
    /// The toggle starts on, so the first tap turns it off. The three recorded calls are the two
    /// taps and the last assignment; SetIsOnWithoutNotify hides the check but adds no entry.
    /// </summary>
    [Fact]
    public void Toggle_ClickFlips_NotifiesOnChangeOnly_AndShowsItsCheckWhileOn()
    {
        Toggle t = null!;
        Image check = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            var box = ImageBox(ctx, canvas, "Toggle", 540, 960, 100, 100);
            t = box.gameObject.AddComponent<Toggle>();
            check = ctx.Create("Check", box.gameObject).AddComponent<Image>();
            // The check lies over the box, so it is taken out of hit testing and the taps land on
            // the box that carries the Toggle.
            check.raycastTarget = false;
            t.graphic = check;
        });
        var input = Attach(host);
        host.Step();
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);

        host.Tap(input, 540, 960);
        Assert.False(t.isOn);
        Assert.False(check.enabled);
        host.Tap(input, 540, 960);
        t.isOn = true;                 // already on: no call
        t.SetIsOnWithoutNotify(false);
        Assert.False(check.enabled);
        t.isOn = true;

        Assert.Equal(new[] { false, true, true }, seen);
        Assert.True(check.enabled);
    }
}

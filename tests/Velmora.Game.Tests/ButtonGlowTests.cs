/*
 * Checks how a level button's glow strength follows the finger: 2.8 at rest, 3.0 while pressed.
 * Rig builds a one-button scene in a HeadlessHost and replaces the input backend with Finger, so a
 * test sets a position and held flag and then steps a frame to make the game see them. The first
 * frame must run before a press, because the idle value is written at its end. Tests read the
 * modifiers kept in Rig's lists and, in the first test, the material copies they feed.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

public class ButtonGlowTests
{
    /// <summary>
    /// Holds the pointer state a test wants. Changing the fields does nothing by itself; the values
    /// reach the game when the input system samples them during a stepped frame.
    /// </summary>
    sealed class Finger : IInputBackend
    {
        public Vector2 Position;
        public bool Held;
        public void Sample(InputState state) => state.SetPointer(Position, Held);
    }

    /// <summary>A 200 x 200 button at the screen's centre with two glowing images, one of them on a hidden child.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Finger Pointer = new();
        public readonly List<UiFloatModifier> Glows = new();
        public readonly List<UiColorModifier> Colours = new();
        public readonly List<UiMaterialOverride> Overrides = new();
        public UiFloatModifier? Misnamed;
        public UiFloatModifier? Inactive;

        /// <summary>
        /// The scene callback fills the lists and nullable fields, so they are usable only after
        /// Launch. Each extra name adds a modifier to the button's own override, and Misnamed keeps
        /// the last one added.
        /// </summary>
        public Rig(string[]? extraNames = null)
        {
            Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Select", ctx =>
            {
                var canvas = ctx.Create("Canvas");
                canvas.AddComponent<Canvas>();
                var button = new GameObject(ctx.World, "Button", canvas);
                var rt = button.AddComponent<RectTransform>();
                rt.sizeDelta = new Vector2(200f, 200f);
                button.AddComponent<Image>();
                // Starts at 1, which is neither the idle 2.8 nor the pressed 3.0, so a modifier
                // still at 1 was never driven.
                Overrides.Add(Glowing(button, 1f));
                var child = new GameObject(ctx.World, "Hidden Halo", button);
                child.AddComponent<RectTransform>();
                child.AddComponent<Image>().raycastTarget = false;
                Overrides.Add(Glowing(child, 1f));
                // Hidden only after its override and modifiers exist, so the tests cover glows on
                // an inactive child as well.
                child.SetActive(false);
                Inactive = Overrides[0].AddModifier(new UiFloatModifier(LevelButtonGlowController.GlowProperty, 1f) { active = false });
                foreach (var n in extraNames ?? Array.Empty<string>())
                    Misnamed = Overrides[0].AddModifier(new UiFloatModifier(n, 1f));
                // Added last, when the modifiers above are in place: the controller leaves alone
                // those that appear after its first frame.
                button.AddComponent<LevelButtonGlowController>();
            }) });
            Host.World.GetSystem<InputSystem>().Backend = Pointer;
            // The centre of a 1080 x 1920 screen, and so of the button, which reaches 100 units
            // each way.
            Pointer.Position = new Vector2(540f, 960f);
            Host.Launch();
        }

        UiMaterialOverride Glowing(GameObject go, float glow)
        {
            var o = go.AddComponent<UiMaterialOverride>();
            Glows.Add(o.AddModifier(new UiFloatModifier(LevelButtonGlowController.GlowProperty, glow)));
            Colours.Add(o.AddModifier(new UiColorModifier("_GlowColor", Color.White)));
            o.SetMaterialDirty();
            return o;
        }

        /// <summary>
        /// Runs exactly one frame, so an assertion right after it sees the immediate effect of the
        /// press.
        /// </summary>
        public void Press(Vector2 at) { Pointer.Position = at; Pointer.Held = true; Host.Step(); }
        public void Release(Vector2 at) { Pointer.Position = at; Pointer.Held = false; Host.Step(); }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void PressAndRelease_DriveEveryGlowModifier_AndReachTheDrawnMaterial()
    {
        using var rig = new Rig();
        // Gets the first frame, with its closing idle write, out of the way so that it cannot
        // overwrite the press below.
        rig.Host.Step();
        rig.Press(new Vector2(540f, 960f));
        Assert.All(rig.Glows, g => Assert.Equal(3.0f, g.propertyValue));
        Assert.All(rig.Overrides, o => Assert.Equal(3.0f, o.materialCopy!.GetFloat("_GlowStrength")));
        Assert.Equal(3.0f, rig.Inactive!.propertyValue);   // an inactive modifier is driven too

        // Released far from the button: the pointer-up still comes back to it.
        rig.Release(new Vector2(10f, 10f));
        Assert.All(rig.Glows, g => Assert.Equal(2.8f, g.propertyValue));
        Assert.All(rig.Overrides, o => Assert.Equal(2.8f, o.materialCopy!.GetFloat("_GlowStrength")));
        // The colour modifiers sit on the same overrides but under another property name, so they
        // must keep their white.
        Assert.All(rig.Colours, c => Assert.Equal(Color.White, c.propertyValue));
        Assert.All(rig.Overrides, o => Assert.Equal(Color.White, o.materialCopy!.GetColor("_GlowColor")));
    }

    [Fact]
    public void TheSceneValueHoldsUntilTheEndOfTheFirstFrame_ThenIdleWins_EvenOverAPress()
    {
        using var rig = new Rig();
        // A press in the controller's first frame is overwritten by the idle value at that frame's end.
        rig.Pointer.Held = true;
        rig.Host.Step();
        Assert.All(rig.Glows, g => Assert.Equal(2.8f, g.propertyValue));
        // The finger stays down throughout, so no new press begins and the glow stays at 2.8 in
        // the later frames too.
        rig.Host.Step(5);
        Assert.All(rig.Glows, g => Assert.Equal(2.8f, g.propertyValue));
    }

    [Theory]
    [InlineData("_glowstrength")]
    [InlineData("_GlowStrength ")]
    [InlineData("GlowStrength")]
    public void OnlyTheExactPropertyName_IsDriven(string other)
    {
        // The rows differ from the real name in case, a trailing space or the leading underscore.
        // Glows[0] on the same override still reaches 3.0, which proves the press itself arrived.
        using var rig = new Rig(new[] { other });
        rig.Host.Step();
        rig.Press(new Vector2(540f, 960f));
        Assert.Equal(1f, rig.Misnamed!.propertyValue);
        Assert.Equal(3.0f, rig.Glows[0].propertyValue);
    }

    [Fact]
    public void AModifierAddedLater_OrOneHoldingAColour_IsLeftAlone()
    {
        using var rig = new Rig();
        rig.Host.Step();
        var late = rig.Overrides[0].AddModifier(new UiFloatModifier(LevelButtonGlowController.GlowProperty, 1f));
        // Has the matching property name but carries a colour, so the name alone does not make a
        // modifier eligible.
        var colourNamedGlow = rig.Overrides[0].AddModifier(new UiColorModifier(LevelButtonGlowController.GlowProperty, Color.Black));
        rig.Press(new Vector2(540f, 960f));
        Assert.Equal(1f, late.propertyValue);
        Assert.Equal(Color.Black, colourNamedGlow.propertyValue);
    }
}

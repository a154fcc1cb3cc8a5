using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// The tip menu of the levels and the tutorial: a panel that slides in and out ("PanelIn", "PanelOut"), a
/// graphic whose states each show one move with the side of the button that makes it, a text, and the two
/// continue buttons. Both animators run in real time, so the menu animates while the game stands still.
/// Every text comes from the string table of the tips in the selected language.
/// </summary>
public sealed class TipMenu
{
    /// <summary>The string table of the tip texts, the tutorial's pop-ups and the tip menu's own words.</summary>
    public const string Table = InstructionsScript.TextTable;
    public const string ContinueEntry = "TipContinue";
    public const string LaneTitleEntry = "TipLaneTitle";
    public const string ColourTitleEntry = "TipColourTitle";

    /// <summary>One state of the graphic: its title, an optional text of its own, and where its button is.</summary>
    public readonly record struct Graphic(string State, bool Lane, bool ButtonOnLeft, string? TextEntry = null);

    public GameObject Menu = null!;
    public Animator Panel = null!;
    public Animator GraphicAnimator = null!;
    public Button Continue = null!;
    public Button ContinueColour = null!;
    /// <summary>The text under the graphic; its string reference is set by whoever opens a tip.</summary>
    public LocalizedText? Text;

    /// <summary>With <paramref name="sharedText"/> the menu has one text for every tip; else each state shows its own.</summary>
    public static TipMenu Build(GameObject canvas, bool sharedText, params Graphic[] graphics)
    {
        var m = new TipMenu();
        var menu = UiKit.Fill(canvas, "InstructionMenu");
        var panel = UiKit.Rect(menu, "Panel", new Vector2(0.5f), new Vector2(0f, 220f), new Vector2(900f, 640f));
        UiKit.Image(panel, UiKit.PanelColor, UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.6f);
        panel.AddComponent<CanvasGroup>();
        var panelIn = new AnimationClip("PanelIn", 0.35f)
            .Curve("Panel", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f))
            .Curve("Panel", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.35f, 1f))
            .Curve("Panel", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.8f), new Keyframe(0.35f, 1f));
        var panelOut = new AnimationClip("PanelOut", 0.3f)
            .Curve("Panel", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.3f, 0f))
            .Curve("Panel", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.3f, 0.9f));
        var pc = new AnimatorController("TipPanel");
        pc.AddState("PanelIn", panelIn);
        pc.AddState("PanelOut", panelOut);
        var panelAnim = menu.AddComponent<Animator>();
        panelAnim.controller = pc;
        panelAnim.updateMode = AnimatorUpdateMode.Unscaled;

        // Each state shows its own group and pulses the hint on the side of the button that makes the move.
        var graphic = UiKit.Fill(panel, "Graphic");
        var gc = new AnimatorController("TipGraphic");
        var groups = new string[graphics.Length];
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            groups[i] = "Tip " + g.State;
            var group = UiKit.Fill(graphic, groups[i]);
            var colour = g.Lane ? UiKit.Accent : UiKit.Gold;
            var title = UiKit.Label(group, "Title", g.Lane ? "CHANGE LANE" : "CHANGE COLOUR", 76f, new Vector2(0.5f, 1f), new Vector2(0f, -95f),
                new Vector2(860f, 110f), color: colour, glow: true);
            UiKit.LocalizeFrom(Table, title, g.Lane ? LaneTitleEntry : ColourTitleEntry);
            if (g.TextEntry != null)
            {
                var text = UiKit.Label(group, "Text", g.TextEntry, 44f, new Vector2(0.5f, 1f), new Vector2(0f, -265f), new Vector2(820f, 200f));
                UiKit.LocalizeFrom(Table, text, g.TextEntry);
            }
            // A small copy of the control button that makes the move, on its side of the screen.
            var hint = UiKit.Rect(group, "Hint", new Vector2(0.5f, 0f), new Vector2(g.ButtonOnLeft ? -330f : 330f, 90f), new Vector2(190f, 96f));
            UiKit.Image(hint, Look.ControlButton.WithAlpha(0.95f), UiShape.RoundedRect, 30f).material = UiKit.Glow(colour, 0.8f);
            var name = UiKit.Label(hint, "Name", g.Lane ? "LANE" : "COLOUR", 34f, new Vector2(0.5f), Vector2.Zero, new Vector2(190f, 96f), color: colour);
            UiKit.Localize(name, g.Lane ? "Lane" : "Colour");
        }
        for (int i = 0; i < graphics.Length; i++)
        {
            var clip = new AnimationClip(graphics[i].State, 0.9f, loop: true)
                .Curve(groups[i] + "/Hint", "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.45f, 0.82f), new Keyframe(0.9f, 1f));
            for (int j = 0; j < graphics.Length; j++) clip.Curve(groups[j], "active", AnimationCurve.Constant(i == j ? 1f : 0f));
            gc.AddState(graphics[i].State, clip);
        }
        var graphicAnim = graphic.AddComponent<Animator>();
        graphicAnim.controller = gc;
        graphicAnim.updateMode = AnimatorUpdateMode.Unscaled;

        if (sharedText)
        {
            var shared = UiKit.Label(panel, "TipText", "", 46f, new Vector2(0.5f, 1f), new Vector2(0f, -265f), new Vector2(820f, 200f));
            m.Text = UiKit.LocalizeFrom(Table, shared, InstructionsScript.NormalKeyPrefix + "1");
        }

        // Which of the two shows depends on the tip and on flipped controls, so they look alike: the title and
        // the button copy tell the move.
        m.Continue = ContinueButton(panel, "ContinueButton", Look.ContinueButton, Look.ContinueInk);
        m.ContinueColour = ContinueButton(panel, "ContinueColorButton", Look.ContinueButton, Look.ContinueInk);
        menu.SetActive(false);
        m.Menu = menu; m.Panel = panelAnim; m.GraphicAnimator = graphicAnim;
        return m;
    }

    /// <summary>Both continue buttons report their press to the one who opened the tip.</summary>
    public void BindContinue(Action pressed)
    {
        Continue.onClick.AddPersistentListener(pressed);
        ContinueColour.onClick.AddPersistentListener(pressed);
    }

    static Button ContinueButton(GameObject panel, string name, Color colour, Color labelColour)
    {
        var b = UiKit.Button(panel, name, "CONTINUE", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 120f), colour, 54f, colour, labelColour);
        UiKit.LocalizeLabel(b.gameObject, ContinueEntry, Table);
        b.gameObject.SetActive(false);
        return b;
    }

    /// <summary>A tip zone across both lanes at a place on a track, marked by its gate and tagged for the runner that counts it.</summary>
    public static GameObject Zone(SceneContext ctx, string name, string tag, SplineTrack track, double percent)
    {
        var s = track.Evaluate(percent);
        var z = ctx.Create(name);
        z.tag = tag;
        z.transform.position = s.position + new Vector3(s.right * (LevelLayout.LaneOffset * 0.5f), 0f);
        z.transform.rotation = MathUtil.AngleOf(s.tangent);
        var c = z.AddComponent<BoxCollider2D>();
        c.size = new Vector2(1f, 4f); c.isTrigger = true;
        Look.TipGate(ctx, z);
        return z;
    }

    /// <summary>The level's menu: one lane and one colour state for each side of the controls.</summary>
    public static TipMenu ForLevel(GameObject canvas) => Build(canvas, sharedText: true,
        new Graphic(TipPlan.LaneGraphic, Lane: true, ButtonOnLeft: true),
        new Graphic(TipPlan.LaneGraphicFlipped, Lane: true, ButtonOnLeft: false),
        new Graphic(TipPlan.ColourGraphic, Lane: false, ButtonOnLeft: false),
        new Graphic(TipPlan.ColourGraphicFlipped, Lane: false, ButtonOnLeft: true));
}

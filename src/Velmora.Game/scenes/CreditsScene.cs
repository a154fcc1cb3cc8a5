using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// The credits: a few entries that fade in and out one after another over a slowly scrolling credits text,
/// and the way back to the start screen.
/// </summary>
public static class CreditsScene
{
    public const int BuildIndex = 27;

    public static void Build(SceneContext ctx)
    {
        SceneParts.Services(ctx);
        SceneParts.EffectSources(ctx);
        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.backgroundColor = new Color(0.03f, 0.035f, 0.09f);

        var canvas = UiKit.Canvas(ctx, "Canvas");

        // The scrolling text sits behind everything, dimmed, so the fading entries read over it.
        var scroller = UiKit.Fill(canvas, "CreditsScroller");
        var scrollText = UiKit.Label(scroller, "CreditsText", "", 46f, new Vector2(0.5f), new Vector2(0f, -1080f), new Vector2(960f, 1500f),
            color: new Color(0.6f, 0.7f, 0.95f, 0.45f));
        UiKit.Localize(scrollText, "CreditsScroll");
        var scrolling = scroller.AddComponent<ScrollingCredits>();
        scrolling.creditsText = scrollText.GetComponent<RectTransform>();

        var title = UiKit.Label(canvas, "Title", "CREDITS", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(900f, 150f), color: UiKit.Gold, glow: true);
        UiKit.Localize(title, "Credits");

        var card = UiKit.Rect(canvas, "Card", new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(900f, 460f));
        UiKit.Image(card, UiKit.PanelColor, UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.4f);
        string[] entries = { "CreditDesign", "CreditMusic", "CreditThanks" };
        var entryObjects = new GameObject?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var label = UiKit.Label(card, "CreditEntry " + (i + 1), "", 62f, new Vector2(0.5f), Vector2.Zero, new Vector2(820f, 380f),
                color: i == entries.Length - 1 ? UiKit.Gold : UiKit.TextColor);
            UiKit.Localize(label, entries[i]);
            entryObjects[i] = label.gameObject;
        }
        var fader = card.AddComponent<CreditsFader>();
        fader.creditEntries = entryObjects;

        var back = UiKit.Button(canvas, "BackButton", "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(420f, 150f), UiKit.ButtonColor, 60f, UiKit.Accent);
        UiKit.LocalizeLabel(back.gameObject, "Back");
        back.gameObject.AddComponent<BtnTransparency>();
        var nav = SceneParts.Navigator(canvas, isEasyMode: false);
        back.onClick.AddPersistentListener(() => FadeTo(nav, SceneBuildIndexPlan.ResetTargetBuildIndex));
    }

    /// <summary>
    /// Leaves for a menu screen through the navigator's fade. The level routes would also rewrite the level
    /// select's "came from the start screen" flag, which a trip to the credits must leave alone.
    /// </summary>
    internal static void FadeTo(LevelSelectScript nav, int buildIndex)
    {
        if (!nav.IsPresent() || !nav.FadeAnimator.IsPresent())
        {
            Log.Warning($"The way to build index {buildIndex} has no navigator fade; the screen stays.");
            return;
        }
        nav.LoadingLevelsIndexNumber = buildIndex;
        nav.FadeAnimator!.Play(LevelSelectScript.FadeOutState);
    }
}

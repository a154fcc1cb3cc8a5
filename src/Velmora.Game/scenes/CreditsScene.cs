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
        cam.backgroundColor = Look.MenuBackground;

        var canvas = UiKit.Canvas(ctx, "Canvas");
        UiKit.Words(canvas, "Title", "Credits", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 150f), color: UiKit.Gold, glow: true);
        Entries(canvas);
        ScrollWindow(canvas);

        var back = UiKit.Button(canvas, "BackButton", "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(420f, 140f), UiKit.ButtonColor, 60f, UiKit.Accent);
        UiKit.LocalizeLabel(back.gameObject, "Back");
        back.gameObject.AddComponent<BtnTransparency>();
        var nav = SceneParts.Navigator(canvas, isEasyMode: false);
        back.onClick.AddPersistentListener(() => FadeTo(nav, SceneBuildIndexPlan.ResetTargetBuildIndex));
        BackGesture.On(canvas).Way(back);
    }

    /// <summary>
    /// The entries that fade in and out one after another. Each carries its own card, so the card comes and
    /// goes with its words and no empty box stands on the screen between two entries.
    /// </summary>
    static void Entries(GameObject canvas)
    {
        var place = UiKit.Rect(canvas, "Entries", new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(900f, 400f));
        string[] entries = { "CreditDesign", "CreditMusic", "CreditThanks" };
        var entryObjects = new GameObject?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var card = UiKit.Fill(place, "CreditEntry " + (i + 1));
            UiKit.Image(card, UiKit.PanelColor, UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.4f);
            var label = UiKit.Words(card, "Words", entries[i], 60f, new Vector2(0.5f), Vector2.Zero, new Vector2(820f, 330f),
                color: i == entries.Length - 1 ? UiKit.Gold : UiKit.TextColor);
            label.raycastTarget = false;
            entryObjects[i] = card;
        }
        var fader = place.AddComponent<CreditsFader>();
        fader.creditEntries = entryObjects;
    }

    /// <summary>The credits that scroll up through a window between the entries and the way back.</summary>
    static void ScrollWindow(GameObject canvas)
    {
        const float windowHeight = 820f;
        var window = UiKit.Rect(canvas, "CreditsScroller", new Vector2(0.5f, 0f), new Vector2(0f, 240f + windowHeight * 0.5f), new Vector2(960f, windowHeight));
        (string entry, float size, bool heading, int rows)[] lines =
        {
            ("CreditsName", 72f, true, 1), ("CreditsTagline", 44f, false, 1),
            ("CreditsRoleMaking", 40f, true, 1), ("CreditsTeam", 50f, false, 1),
            ("CreditsRoleLanguages", 40f, true, 1), ("CreditsLanguages", 40f, false, 2),
            ("CreditsRoleFonts", 40f, true, 1), ("CreditsFontName", 50f, false, 1),
            ("CreditsRoleLibraries", 40f, true, 1), ("CreditsLibraries", 50f, false, 1),
            ("CreditThanks", 50f, true, 1),
        };
        float height = 0f;
        for (int i = 0; i < lines.Length; i++) height += LineStep(lines, i);
        var content = UiKit.Rect(window, "CreditsText", new Vector2(0.5f), new Vector2(0f, -1080f), new Vector2(960f, height));
        var labels = new TextLabel[lines.Length];
        float y = height * 0.5f;
        for (int i = 0; i < lines.Length; i++)
        {
            float step = LineStep(lines, i);
            var (entry, size, heading, rows) = lines[i];
            var color = heading ? UiKit.Accent : Look.SoftText;
            labels[i] = UiKit.Words(content, entry, entry, size, new Vector2(0.5f), new Vector2(0f, y - step * 0.5f), new Vector2(900f, size * 1.3f * rows), color: color);
            y -= step;
        }
        // The column enters at the window's foot and wraps as soon as its last line has left at the top.
        float away = (windowHeight + height) * 0.5f;
        var scrolling = window.AddComponent<ScrollingCredits>();
        scrolling.creditsText = content.GetComponent<RectTransform>();
        scrolling.resetPositionY = -away;
        scrolling.startPositionY = away;
        // It opens with the window already filled, the first line a little below the window's top edge (where
        // the lines fade), rather than entering an empty window from its foot.
        scrolling.creditsText!.anchoredPosition = new Vector2(0f, MathF.Max(-away, windowHeight * 0.38f - height * 0.5f));
        var fade = window.AddComponent<CreditsWindowFade>();
        fade.content = scrolling.creditsText;
        fade.lines = labels;
        fade.halfHeight = windowHeight * 0.5f;
    }

    /// <summary>A line's share of the column: its own height, and a gap before each new heading.</summary>
    static float LineStep((string entry, float size, bool heading, int rows)[] lines, int i) =>
        lines[i].size * 1.3f * lines[i].rows + (i + 1 < lines.Length && lines[i + 1].heading ? 70f : 12f);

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
        nav.FadeAnimator.Play(LevelSelectScript.FadeOutState);
    }
}

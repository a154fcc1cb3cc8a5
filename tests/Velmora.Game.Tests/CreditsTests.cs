/*
 * Tests the credits at two levels. Small scenes built by the Host helper check the fader's timing
 * and the scroller's step in isolation; the later tests launch the full build list with the assets
 * beside the test binaries and walk through its screens. Host has already run one frame when it
 * returns, so components have started before a test steps further. Opacity is read from the
 * CanvasGroup that the fader puts on an entry when it has none, and one test also follows the
 * selected language through the menus.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>The credits: entries fading one after another, the scrolling text, and the shipped credits screen.</summary>
public class CreditsTests
{
    /// <summary>
    /// Starts with empty preferences and runs the first frame, so a scene's objects exist and have
    /// started on return. The caller disposes the host.
    /// </summary>
    static HeadlessHost Host(Action<SceneContext> build, float frameTime = 1f / 64f)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[] { new SceneDefinition("Test", build) }, new Preferences(), frameTime);
        host.Launch();
        host.Step();
        return host;
    }

    /// <summary>
    /// Leaving out the group makes the fader add one itself; passing true tests it with groups
    /// already in place.
    /// </summary>
    static GameObject?[] Entries(SceneContext ctx, int n, bool withGroup = false)
    {
        var list = new GameObject?[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = ctx.Create("Entry " + i);
            if (withGroup) list[i]!.AddComponent<CanvasGroup>();
        }
        return list;
    }

    /// <summary>
    /// Works only once the entry has a group, from the builder or from the fader's start.
    /// </summary>
    static float Alpha(GameObject? go) => go!.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void OneEntryFadesInStaysFadesOutAndComesBack()
    {
        GameObject?[] entries = null!;
        using var host = Host(ctx => ctx.Create("Credits").AddComponent<CreditsFader>().creditEntries = entries = Entries(ctx, 1));
        // One cycle takes 4 s: 1 s rising, 2 s shown, 1 s falling. The checks fall at 0.5, 1.1,
        // 2.9, 3.5, 4.05 and 4.55 s, and ranges are used where the alpha is still changing.
        host.StepSeconds(0.5f);
        Assert.InRange(Alpha(entries[0]), 0.4f, 0.6f);
        host.StepSeconds(0.6f);
        Assert.Equal(1f, Alpha(entries[0]));
        host.StepSeconds(1.8f);                       // 2.9 s: still shown
        Assert.Equal(1f, Alpha(entries[0]));
        host.StepSeconds(0.6f);                       // 3.5 s: fading out
        Assert.InRange(Alpha(entries[0]), 0.3f, 0.7f);
        host.StepSeconds(0.55f);                      // 4.05 s: out, and rising again
        Assert.InRange(Alpha(entries[0]), 0f, 0.2f);
        // With a single entry the turn passes back to itself, so 0.55 s into the second cycle it
        // is about half visible.
        host.StepSeconds(0.5f);
        Assert.InRange(Alpha(entries[0]), 0.3f, 0.7f);
    }

    [Fact]
    public void EntriesTakeTurnsAndNeverTakeTouches()
    {
        GameObject?[] entries = null!;
        using var host = Host(ctx => ctx.Create("Credits").AddComponent<CreditsFader>().creditEntries = entries = Entries(ctx, 2, withGroup: false));
        foreach (var e in entries)
        {
            var g = e!.GetComponent<CanvasGroup>();
            Assert.NotNull(g);   // added where missing
            Assert.False(g!.interactable);
            Assert.False(g.blocksRaycasts);
        }
        // Each entry's turn lasts 4 s, so 2, 6 and 10 s fall in the middle of a turn, where one
        // alpha is exactly 1 and the other 0.
        host.StepSeconds(2f);
        Assert.Equal((1f, 0f), (Alpha(entries[0]), Alpha(entries[1])));
        host.StepSeconds(4f);                         // 6 s: the second one's turn
        Assert.Equal((0f, 1f), (Alpha(entries[0]), Alpha(entries[1])));
        host.StepSeconds(4f);                         // 10 s: the first again
        Assert.Equal((1f, 0f), (Alpha(entries[0]), Alpha(entries[1])));
        // Being shown again must not have turned touches on.
        Assert.False(entries[0]!.GetComponent<CanvasGroup>()!.interactable);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void AZeroFadeSwitchesAtOnceAndNeverHangs(float display)
    {
        GameObject?[] entries = null!;
        using var host = Host(ctx =>
        {
            var f = ctx.Create("Credits").AddComponent<CreditsFader>();
            f.fadeDuration = 0f; f.displayDuration = display;
            f.creditEntries = entries = Entries(ctx, 2, withGroup: true);
        });
        // With no fade, the first entry is fully visible after the first frame.
        Assert.Equal((1f, 0f), (Alpha(entries[0]), Alpha(entries[1])));
        // The extra 0.02 s is just over one frame, enough to carry out the switch. With no show
        // time the entries swap from frame to frame, so which one is visible is only checked when
        // there is a show time.
        host.StepSeconds(display + 0.02f);   // one step per frame, so with no show time this still returns
        if (display > 0f) Assert.Equal((0f, 1f), (Alpha(entries[0]), Alpha(entries[1])));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void NoEntriesShowNothingAndBreakNothing(string kind)
    {
        using var log = new LogCapture();
        using var host = Host(ctx =>
        {
            var f = ctx.Create("Credits").AddComponent<CreditsFader>();
            // Three shapes of nothing: no array, an array of length zero, and an array whose slots
            // are all null, which has a length but nothing to fade.
            f.creditEntries = kind switch { "null" => null, "empty" => Array.Empty<GameObject?>(), _ => new GameObject?[] { null, null } };
        });
        host.StepSeconds(2f);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(1079.5f, 1f / 60f, -1080f)]
    [InlineData(1079.21875f, 1f / 64f, 1080f)]    // exactly at the top: not past it yet
    [InlineData(0f, 1f / 64f, 0.78125f)]
    public void TheTextScrollsUpAndWrapsOnceItPassesTheTop(float startY, float frameTime, float expectedY)
    {
        // The text moves 50 units a second. From 1079.5, a frame of 1/60 s leads to about 1080.33,
        // past the top, so it wraps to -1080. From 1079.21875, a frame of 1/64 s adds 0.78125 and
        // lands on exactly 1080, which does not wrap.
        RectTransform text = null!;
        using var host = Host(ctx =>
        {
            var canvas = UiKit.Canvas(ctx, "Canvas");
            text = UiKit.Rect(canvas, "CreditsText", new Vector2(0.5f), Vector2.Zero, new Vector2(800f, 1200f)).GetComponent<RectTransform>()!;
            ctx.Create("Scroller").AddComponent<ScrollingCredits>().creditsText = text;
        }, frameTime);
        // Set after the host's first frame, so exactly one step of scrolling is measured. The odd
        // x and z show that only y changes.
        text.transform.localPosition = new Vector3(12f, startY, 3f);
        host.Step();
        Assert.Equal(new Vector3(12f, expectedY, 3f), text.transform.localPosition);
    }

    [Fact]
    public void TheCreditsOpenWithTheirScrollWindowFilled()
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        host.Launch();
        host.Step(2);
        host.World.LoadScene(CreditsScene.BuildIndex);
        host.Step(3);
        var window = host.World.Find("CreditsScroller")!;
        var (w0, w1) = YRange(window);
        // Started the wrong way round so that the first visible label sets both. If no label lies
        // in the window, the share comes out negative and the test fails.
        float top = float.MinValue, bottom = float.MaxValue;
        var labels = new List<TextLabel>();
        host.World.Find("CreditsText")!.GetComponentsInChildren(labels, includeInactive: false);
        foreach (var label in labels)
        {
            var (l0, l1) = YRange(label.gameObject);
            // Labels wholly above or below the window add nothing to what the player sees.
            if (l1 < w0 || l0 > w1) continue;
            // Clipped to the window, so a label reaching past its edge cannot raise the share
            // above 1.
            top = MathF.Max(top, MathF.Min(l1, w1));
            bottom = MathF.Min(bottom, MathF.Max(l0, w0));
        }
        // This is the span from the highest to the lowest visible line, so gaps between lines
        // count as filled.
        float filled = (top - bottom) / (w1 - w0);
        Assert.True(filled >= 0.8f, $"the lines take {filled:P0} of the scroll window's height");
    }

    static (float y0, float y1) YRange(GameObject go)
    {
        // Corners 0 and 2 are diagonally opposite, so their heights give the lower and the upper
        // edge.
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (c[0].Y, c[2].Y);
    }

    [Fact]
    public void TheCreditsScreenOpensFromTheStartScreenShowsItsEntriesAndLeadsBack()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        host.Launch();
        host.Step(60);
        // The click handler is invoked directly; this checks where the button leads, not whether a
        // touch reaches it.
        host.World.Find("CreditsButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(60);
        Assert.Equal(("CreditsScreen", CreditsScene.BuildIndex), (host.World.ActiveScene?.Name, host.World.ActiveScene?.BuildIndex));
        Assert.Equal("Game design and code\nThe Velmora team", host.World.Find("CreditEntry 1")!.GetComponentInChildren<TextLabel>()!.text);
        // Nearly a second after the click the first entry must be well into its fade, so the
        // screen does not open empty.
        Assert.True(Alpha(host.World.Find("CreditEntry 1")) > 0.5f);
        host.World.Find("BackButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(60);
        Assert.Equal("StartScreen", host.World.ActiveScene?.Name);
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheMenuScreensSpeakTheSelectedLanguageAndTheLanguageButtonTurnsThem()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var prefs = new Preferences();
        // Stored before the launch, so the first screen has to read it while it is being built.
        prefs.SetString("selectedLanguage", "fr");
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        host.Launch();
        host.Step(10);
        Assert.Equal("JOUER", host.World.Find("PlayButton Label")!.GetComponent<TextLabel>()!.text);
        host.World.LoadScene(26);
        host.Step(10);
        Assert.Equal("Volume de la musique", host.World.Find("MusicLabel")!.GetComponent<RtlText>()!.text);
        // French is followed by German in the list.
        host.World.Find("LanguageButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(10);
        // The button must do both: save the new choice for later starts and, as the next two
        // checks show, change the labels of the screen already open.
        Assert.Equal("de", prefs.GetString("selectedLanguage"));
        Assert.Equal("Musiklautstärke", host.World.Find("MusicLabel")!.GetComponent<RtlText>()!.text);
        Assert.Equal("Deutsch", host.World.Find("LanguageButton Label")!.GetComponent<RtlText>()!.text);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}

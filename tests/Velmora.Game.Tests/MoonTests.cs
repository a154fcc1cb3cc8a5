/*
 * Drives the level select screen through a SelectRoadFixture and checks the moon counter, the
 * pulse of its icon and label, the moon guide's fade and the relay that plays a button's reveal
 * sound. A test seeds the preferences and sets any scene hook first, since both take effect when
 * the select scene opens. It then moves time by hand with Step, in frames of 1/64 s, or with
 * Seconds, and reads back preferences, materials, log and audio calls.
 * LevelCarouselManager.carouselLocked and GameTime.timeScale are static, so they are reached
 * without going through the fixture.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>The moon counter and its pulse, the moon guide, and the reveal sound's relay.</summary>
public class MoonTests
{
    // --- the counter ------------------------------------------------------------------------------------
    [Theory]
    [InlineData(LevelMode.Normal, -1, 3, "x 0")]
    [InlineData(LevelMode.Normal, 7, 3, "x 7")]
    [InlineData(LevelMode.Easy, 7, 3, "x 3")]
    public void TheCounterShowsTheModesTotal_AndRemembersWhatItShowed(LevelMode mode, int totalMoons, int totalEasyMoons, string text)
    {
        using var f = new SelectRoadFixture();
        // A total of -1 means the key is not written at all; that case shows that a missing total
        // reads as 0.
        if (totalMoons >= 0) f.Prefs.SetInt(MoonKey.TotalMoons, totalMoons);
        f.Prefs.SetInt(MoonKey.TotalEasyMoons, totalEasyMoons);
        if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal();
        Assert.Equal(text, f.Counter);
        // text[2..] cuts off "x ", so "x 7" gives 7: the remembered number must equal the one
        // shown, which in easy mode is the easy total.
        Assert.Equal(int.Parse(text[2..]), f.Int(MoonKey.LastDisplayedMoons));
    }

    [Fact]
    public void RedrawingTheCounterAndPulsingItWriteNothing()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        // The total changes after the scene has opened, so the label can show 5 only by reading
        // the store again. The remembered value must stay at the 0 from the opening.
        f.Prefs.SetInt(MoonKey.TotalMoons, 5);
        f.Carousel.DisplayExistingMoonValue();
        Assert.Equal("x 5", f.Counter);
        f.Carousel.StartSequence(LevelCarouselManager.PulseMoonsEffectName);
        f.Seconds(1f);
        Assert.Equal(0, f.Int(MoonKey.LastDisplayedMoons));
    }

    // --- the pulse --------------------------------------------------------------------------------------
    [Fact]
    public void APulseGrowsAndBrightensToItsPeak_AndSettlesExactlyBackWithinItsTime()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        var icon = f.Carousel.moonIcon!;
        var label = f.Carousel.MoonsCollected!;
        // Taken before the pulse starts, because the start swaps icon.material for a copy. Read
        // later, this would already be the copy, and the check that the shared material keeps its
        // 2.5 would prove nothing.
        var shared = icon.material!;

        f.Carousel.StartSequence(LevelCarouselManager.PulseMoonsEffectName);
        // Both materials are fetched after the start, so they are the instances the pulse writes
        // to.
        var mat = icon.material!;
        var textMat = label.fontMaterial!;
        Assert.NotSame(shared, mat);   // the pulse works on its own copies
        Assert.Equal(2.5f, shared.GetFloat("_Intensity"));

        // The peaks are collected over the whole run, so the test need not know the exact frame of
        // the maximum. Each pass samples before it steps, which includes the state left by the
        // start itself.
        float peakScale = 0f, peakIntensity = 0f, peakGlow = 0f;
        int frames = 0;
        while (frames < 60)
        {
            peakScale = MathF.Max(peakScale, icon.transform.localScale.X);
            peakIntensity = MathF.Max(peakIntensity, mat.GetFloat("_Intensity"));
            peakGlow = MathF.Max(peakGlow, textMat.GetFloat("_GlowPower"));
            Assert.Equal(icon.transform.localScale, label.transform.localScale);
            f.Step();
            frames++;
            // Nine steps here plus the one inside StartSequence make ten: 10/64 = 0.15625 s of a
            // 0.3 s rise, so p is about 0.521. That gives a scale of 1.104, an intensity of 3.021
            // and a glow of 0.332.
            if (frames == 9)
            {
                // Ten steps of 1/64 s in (the first ran with the start): linear on the way up.
                float p = 10f / 64f / 0.3f;
                Assert.Equal(1f + 0.2f * p, icon.transform.localScale.X, 4);
                Assert.Equal(2.5f + p, mat.GetFloat("_Intensity"), 4);
                Assert.Equal(0.15f + 0.35f * p, textMat.GetFloat("_GlowPower"), 4);
            }
        }
        // The peaks are compared without tolerance. The rise ends between two frames (0.3 s is
        // 19.2 steps), so its last step has to be clamped to the peak and must not overshoot it.
        Assert.Equal(1.2f, peakScale);
        Assert.Equal(3.5f, peakIntensity);
        Assert.Equal(0.5f, peakGlow);
        // The rest values are exact as well: a remainder left by rounding would fail here.
        Assert.Equal(new Vector3(1f, 1f, 1f), icon.transform.localScale);
        Assert.Equal(new Vector3(1f, 1f, 1f), label.transform.localScale);
        Assert.Equal(2.5f, mat.GetFloat("_Intensity"));
        Assert.Equal(0.15f, textMat.GetFloat("_GlowPower"));
    }

    [Fact]
    public void APulseStandsStillAtTimeScaleZero()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        f.Carousel.StartSequence(LevelCarouselManager.PulseMoonsEffectName);
        f.Step(5);
        GameTime.timeScale = 0f;
        // One frame runs at scale 0 before the value is taken, so the comparison covers frames
        // that all had a stopped clock.
        f.Step();
        float held = f.Carousel.moonIcon!.transform.localScale.X;
        f.Step(30);
        Assert.Equal(held, f.Carousel.moonIcon.transform.localScale.X);
        // Without this the test would also pass for a pulse that had never begun, since a resting
        // icon stands still too.
        Assert.True(held > 1f);
    }

    [Fact]
    public void AnIconMaterialWithoutIntensity_IsReportedAndNothingPulses()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        var plain = new UiMaterial("Plain");
        f.Carousel.moonIcon!.material = plain;
        f.Carousel.StartSequence(LevelCarouselManager.PulseMoonsEffectName);
        f.Step(10);
        Assert.Single(f.Log.Lines(LogLevel.Warning), "Material missing or _Intensity property not found.");
        // The same instance is still in place, so the material was checked before any copy was
        // made or assigned.
        Assert.Same(plain, f.Carousel.moonIcon.material);
        Assert.Equal(Vector3.One, f.Carousel.moonIcon.transform.localScale);
    }

    [Fact]
    public void ALabelWithoutGlowPower_StillScalesWithTheIcon_ButKeepsItsGlow()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        var label = f.Carousel.MoonsCollected!;
        label.fontMaterial = new UiMaterial("Plain font");
        f.Carousel.StartSequence(LevelCarouselManager.PulseMoonsEffectName);
        // With the step inside the start this is step 20, at 0.3125 s, the first one past the 0.3
        // s rise; step 19 would be at 0.297 s and still short of the peak.
        f.Step(19);   // the rise's last step: the peak
        Assert.Single(f.Log.Lines(LogLevel.Warning), "MoonsCollected material does not have _GlowPower property.");
        Assert.Equal(1.2f, f.Carousel.moonIcon!.transform.localScale.X);
        Assert.Equal(1.2f, label.transform.localScale.X);
        // The pulse must not create the property on a material that lacks it.
        Assert.False(label.fontMaterial!.HasProperty("_GlowPower"));
    }

    [Fact]
    public void AMissingMoonIconIsReported_AndTheCountGoesOn()
    {
        using var f = new SelectRoadFixture();
        // The hook has to be set before OpenNormal, which builds the scene. It removes the icon
        // once the manager exists.
        f.AfterSelectBuilt = ctx => ctx.World.FindFirst<LevelCarouselManager>()!.moonIcon = null;
        f.Complete(1, LevelMode.Normal, MedalKind.Orbs);
        // Completing level 1 would otherwise open the guide as well; marking it as seen keeps this
        // test to the counting.
        f.Prefs.SetInt(MoonKey.MoonGuideShown, 1);
        f.OpenNormal();
        // The carousel stays locked while new medals are counted, so the unlock marks the end of
        // the count. The 10 s are a limit, not a wait.
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        Assert.Equal(1, f.Int(MoonKey.TotalMoons));
        Assert.Equal("x 1", f.Counter);
        Assert.True(f.Log.Contains(LogLevel.Warning, "moonIcon is missing"));
    }

    // --- the guide --------------------------------------------------------------------------------------
    [Fact]
    public void OpeningTheGuide_BlocksAndShowsTheCloseButtonAtOnce_ThenFadesInOverHalfASecond()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        var close = f.Object("TurnoffButton");
        Assert.False(close.ActiveSelf);
        Assert.False(f.GuidePanel.blocksRaycasts);

        // ActivatePanel is a toggle: this call opens the guide and the next one, further down,
        // closes it.
        f.Guide.ActivatePanel();
        Assert.True(f.GuidePanel.blocksRaycasts);
        Assert.True(close.ActiveSelf);
        // 15 steps and the one inside the call make 16/64 = 0.25 s, half of the 0.5 s fade, hence
        // alpha 0.5.
        f.Step(15);   // 0.25 s with the first step
        Assert.Equal(0.5f, f.GuidePanel.alpha, 2);
        f.Seconds(0.3f);
        Assert.Equal(1f, f.GuidePanel.alpha);

        f.Guide.ActivatePanel();
        // At about 0.47 s the fade-out is not over, and the panel must still catch touches. The
        // next 0.1 s carries it past 0.5 s, where blocking and the close button go off.
        f.Seconds(0.45f);
        Assert.True(f.GuidePanel.blocksRaycasts);
        f.Seconds(0.1f);
        Assert.Equal(0f, f.GuidePanel.alpha);
        Assert.False(f.GuidePanel.blocksRaycasts);
        Assert.False(close.ActiveSelf);
        Assert.Equal(new[] { "Open Moon Instructions: True", "Open Moon Instructions: False" },
            f.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Open Moon", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClosingMidFade_StartsFromTheAlphaReached_AndTakesTheWholeFade()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        f.Guide.ActivatePanel();
        f.Step(12);
        float reached = f.GuidePanel.alpha;
        // 13 steps are 0.203 s, or 0.406 of the fade. The range leaves room around that value.
        Assert.InRange(reached, 0.3f, 0.5f);
        f.Guide.ActivatePanel();
        Assert.True(f.GuidePanel.alpha < reached);   // the first step of the fade-out already went down from there
        // At the opening's speed, an alpha near 0.4 would be gone after about 0.2 s. Still
        // blocking after 0.4 s shows that the closing is stretched over the full half second.
        f.Seconds(0.4f);
        Assert.True(f.GuidePanel.blocksRaycasts);
        Assert.True(f.Object("TurnoffButton").ActiveSelf);
        f.Seconds(0.15f);
        Assert.Equal(0f, f.GuidePanel.alpha);
        Assert.False(f.GuidePanel.blocksRaycasts);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFadeOfNoLengthLandsInItsFirstStep(float duration)
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        f.Guide.fadeDuration = duration;
        f.Guide.ActivatePanel();
        // Read straight after the call, with no frame between: the first step runs inside
        // ActivatePanel and must reach the end for zero and negative lengths alike.
        Assert.Equal(1f, f.GuidePanel.alpha);
    }

    [Fact]
    public void TheGuideStandsStillAtTimeScaleZero()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        // Time is stopped before the guide opens, so the step inside ActivatePanel sees no elapsed
        // time either and alpha stays at exactly 0.
        GameTime.timeScale = 0f;
        f.Step();
        f.Guide.ActivatePanel();
        f.Step(60);
        Assert.Equal(0f, f.GuidePanel.alpha);
    }

    [Fact]
    public void TheGuidesButtonsOpenAndCloseIt()
    {
        using var f = new SelectRoadFixture();
        f.OpenNormal();
        f.PastFadeIn();
        // Tapping at screen positions tests the buttons' wiring and the panel's blocking too,
        // which a direct call to ActivatePanel would pass by.
        f.Tap(f.CentreOf("MoonGuideButton"));
        f.Seconds(0.6f);
        Assert.True(f.Guide.IsOpen);
        f.Tap(f.CentreOf("TurnoffButton"));
        f.Seconds(0.6f);
        Assert.False(f.Guide.IsOpen);
        Assert.Equal(0f, f.GuidePanel.alpha);
    }

    [Theory]
    [InlineData(LevelMode.Normal, MoonKey.MoonGuideShown, MoonKey.MoonGuideShownEasy)]
    [InlineData(LevelMode.Easy, MoonKey.MoonGuideShownEasy, MoonKey.MoonGuideShown)]
    public void TheGuideOpensOnceAfterTheFirstCompletionOfLevelOne_InEachMode(LevelMode mode, string flag, string otherFlag)
    {
        using var f = new SelectRoadFixture();
        f.Prefs.SetInt(otherFlag, 1);   // the other mode's guide was seen: this one still shows
        f.Complete(1, mode, MedalKeys.KindsOf(mode)[0]);
        void Open() { if (mode == LevelMode.Easy) f.OpenEasy(); else f.OpenNormal(); }
        Open();
        // The unlock is time zero for the guide's delay of half a second: still closed after 0.45
        // s, open by 0.55 s.
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 15f));
        Assert.False(f.Guide.IsOpen);
        f.Seconds(0.45f);
        Assert.False(f.Guide.IsOpen);   // half a second after the medals
        f.Seconds(0.1f);
        Assert.True(f.Guide.IsOpen);
        Assert.Equal(1, f.Int(flag));
        f.Seconds(0.6f);
        Assert.Equal(1f, f.GuidePanel.alpha);

        // A replay of level 1 with a new medal: counted, and no guide.
        f.Log.Clear();
        // The second medal kind gives the new visit something to count. The mode's flag is already
        // 1 by now, and waiting 1 s outlasts the delay after which the guide would open.
        f.Prefs.SetInt(MedalKeys.Earned(MedalKeys.KindsOf(mode)[1], LevelKeys.LevelSceneName(1, mode)), 1);
        Open();
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 15f));
        f.Seconds(1f);
        Assert.False(f.Guide.IsOpen);
        Assert.Equal(0, f.Count("Open Moon Instructions: True"));
    }

    [Fact]
    public void WithoutAGuideInTheScene_ItsFlagStaysUnset()
    {
        using var f = new SelectRoadFixture();
        f.AfterSelectBuilt = ctx =>
        {
            // The component is taken away during scene building, before the carousel comes to look
            // for it at the end of the count.
            var guide = ctx.World.FindFirst<MoonGuideActivation>()!;
            guide.gameObject.RemoveComponent(guide);
        };
        f.Complete(1, LevelMode.Normal);
        f.OpenNormal();
        Assert.True(f.Until(() => !LevelCarouselManager.carouselLocked, 10f));
        f.Seconds(1f);
        Assert.Single(f.Log.Lines(LogLevel.Warning), "MoonGuideActivation not found in scene.");
        // The flag stands for a guide that was really opened, so a failed search must not set it.
        Assert.Equal(0, f.Int(MoonKey.MoonGuideShown));
    }

    // --- the reveal sound ---------------------------------------------------------------------------------
    [Theory]
    [InlineData(true, false, "normal")]
    [InlineData(false, true, "easy")]
    [InlineData(true, true, "normal")]
    [InlineData(false, false, "")]
    public void TheRelayPlaysTheNormalButtonsSoundFirst_ElseTheEasyOnes(bool normal, bool easy, string heard)
    {
        using var f = new SelectRoadFixture();
        f.Open(0);
        f.OpenNormal();
        var normalButton = (LevelButton)f.Button(1);
        var other = f.Host.World.Find("Level 2")!;
        var easyButton = other.AddComponent<LevelButtonEasyMode>();
        easyButton.levelIndex = 1;
        // A clip of its own lets the Same check below tell which of the two buttons was heard.
        easyButton.LevelSelectRevealSound = AudioClip.Tone("Easy Reveal", 880f, 0.2f);
        f.Step();   // the new button starts and copies the holder's sources

        var relay = new GameObject(f.Host.World, "Relay").AddComponent<AnimationRelayScript>();
        relay.levelButton = normal ? normalButton : null;
        relay.levelButtonEasyMode = easy ? easyButton : null;
        // Cleared last, so that the recorded calls come from the relay and not from the setup.
        f.Audio.Clear();
        relay.PlayRevealSound();

        var oneShots = f.Audio.Calls.Where(c => c.Kind == "OneShot").ToList();
        // With neither button set, the relay has to stay silent and must not throw.
        if (heard.Length == 0) { Assert.Empty(oneShots); return; }
        var call = Assert.Single(oneShots);
        Assert.Same(heard == "normal" ? normalButton.LevelSelectRevealSound : easyButton.LevelSelectRevealSound, call.Clip);
        Assert.Same(f.MusicSource, call.Source);
    }

    [Fact]
    public void WithoutTheSettingsHolder_ButtonsReportIt_AndWorkWithoutTheirSound()
    {
        using var f = new SelectRoadFixture(settingsHolder: false);
        f.Open(0);
        f.OpenNormal();
        // The count is exact, so a report that is repeated or dropped fails the test.
        Assert.Equal(6, f.Log.Lines(LogLevel.Error).Count(l => l == "AudioManager instance not found!"));
        f.Button(1).PlayRevealSound();
        Assert.Equal(0, f.Audio.Count("OneShot"));
        Assert.True(f.Button(1).GetComponent<Button>()!.interactable);
    }
}

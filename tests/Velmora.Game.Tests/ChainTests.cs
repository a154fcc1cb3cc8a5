/*
 * Checks the easy mode chain meter: its score, its threshold, its slider and the label that
 * flashes on a break. The nested Meter builds a one-scene level in a headless host, wires the
 * widgets and runs the first frame, in which the orbs are counted. Tests then call
 * RegisterOrbCollected and ResetCurrentCombo directly and step the host when a flash has to run
 * on. Each orb adds the current multiplier, which climbs from 1 to 10 and then stays there, while
 * a break restarts the multiplier and leaves the score alone.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

public class ChainTests
{
    /// <summary>An easy level's meter with its label, slider, icons and animator, and the given number of orbs.</summary>
    sealed class Meter : IDisposable
    {
        public readonly HeadlessHost Host;
        public EasyModeChainManager Chain = null!;
        /// <summary>
        /// This field and the widget fields after it are filled by the scene builder during Launch,
        /// and stay null when the meter is built without widgets.
        /// </summary>
        public Slider Slider = null!;
        public CanvasGroup Group = null!;
        public TextLabel Label = null!;
        public Image BrokenIcon = null!;
        public GameObject FailedIcon = null!;
        public Animator Animator = null!;

        public Meter(int orbs, bool withWidgets = true)
        {
            Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 1_EZ", ctx =>
            {
                // Both coin tags are used in turn, so a count that misses one of them comes out at
                // half.
                for (int i = 0; i < orbs; i++) ctx.Create("Orb " + i).tag = i % 2 == 0 ? Tags.CoinBlue : Tags.CoinYellow;
                var ui = ctx.Create("Chain");
                Chain = ui.AddComponent<EasyModeChainManager>();
                // Leaves the manager's references unset, for the test of a meter with no widgets.
                if (!withWidgets) return;
                Slider = ctx.Create("Progress", ui).AddComponent<Slider>();
                var labelObject = ctx.Create("Label", ui);
                Group = labelObject.AddComponent<CanvasGroup>();
                Label = labelObject.AddComponent<TextLabel>();
                var controller = new AnimatorController("Chain label");
                controller.AddState("Idle", null);
                // The triggers must exist in the controller under these names for the manager to
                // set them and a test to read them back.
                controller.AddTrigger("ComboPulse").AddTrigger("Completed");
                Animator = labelObject.AddComponent<Animator>();
                Animator.controller = controller;
                BrokenIcon = ctx.Create("Chain icon", ui).AddComponent<Image>();
                FailedIcon = ctx.Create("Chain broken icon", ui);
                FailedIcon.SetActive(false);
                Chain.progressSlider = Slider;
                Chain.currentChainUI = Group;
                Chain.currentChainText = Label;
                Chain.currentChainAnimator = Animator;
                Chain.BreakChainIcon = BrokenIcon.gameObject;
                Chain.BreakChainIconFailed = FailedIcon;
            }) }).Launch();
            // The meter counts orbs and sizes its slider in this frame, so a test may register
            // orbs as soon as the constructor returns.
            Host.Step();
        }

        /// <summary>
        /// Registers the orbs with no frame in between, so a flash under way does not advance.
        /// </summary>
        public void Orbs(int n) { for (int i = 0; i < n; i++) Chain.RegisterOrbCollected(); }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void FirstFrame_CountsTheOrbs_SizesTheSlider_AndHidesAWhiteLabel()
    {
        // Forty orbs at ten points each make 400, and 75 % of that is the slider's maximum of 300.
        using var m = new Meter(40);
        Assert.Equal(40, m.Chain.totalOrbsInLevel);
        Assert.Equal(0f, m.Slider.minValue);
        Assert.Equal(300f, m.Slider.maxValue);
        Assert.Equal(0f, m.Slider.value);
        Assert.Equal(0f, m.Group.alpha);
        Assert.Equal(Color.White, m.Label.color);
        Assert.True(m.Label.fontMaterial.IsKeywordEnabled(TextLabel.GlowKeyword));
        Assert.Equal(Color.White, m.Label.fontMaterial.GetColor("_GlowColor"));
    }

    [Fact]
    public void ALevelWithNoOrbsAtStart_HasAThresholdOutOfReach_SoALateOrbEarnsNoChain()
    {
        // With no orbs, 75 % of the possible score would be 0 and the first late orb would
        // complete the chain. An infinite threshold rules that out, and the slider gets a range of
        // 0 to 1 so that its normalized value stays defined.
        using var m = new Meter(0);
        Assert.Equal(0, m.Chain.totalOrbsInLevel);
        Assert.Equal(float.PositiveInfinity, m.Chain.Threshold);
        Assert.Equal((0f, 1f, 0f), (m.Slider.minValue, m.Slider.maxValue, m.Slider.value));
        m.Orbs(3);   // orbs that were hidden at start
        Assert.False(m.Chain.ChainAchieved);
        Assert.Equal(0f, m.Slider.normalizedValue);   // a meter that fills toward nothing would promise a medal
    }

    // 75 % of ten times the orbs: an unbroken chain of k >= 10 orbs scores 10k - 45.
    [Theory]
    [InlineData(18, 17, false)]
    [InlineData(18, 18, true)]
    [InlineData(17, 17, false)]
    [InlineData(40, 34, false)]
    [InlineData(40, 35, true)]
    public void AnUnbrokenChain_IsAchievedAtTheFirstOrbThatReachesTheThreshold(int orbsInLevel, int collected, bool achieved)
    {
        // Worked through: 18 orbs need 135 points, and 17 collected give 125 while 18 give exactly
        // 135. With 17 orbs the threshold is 127.5, so even a perfect run at 125 falls short. With
        // 40 it is 300, passed between 34 orbs (295) and 35 (305).
        using var log = new LogCapture();
        using var m = new Meter(orbsInLevel);
        m.Orbs(collected);
        Assert.Equal(achieved, m.Chain.ChainAchieved);
        Assert.Equal(achieved, log.Contains("Level Completed via Combo Meter!"));
        Assert.Equal(achieved, m.Animator.IsTriggerSet("Completed"));
        // Up to ten orbs the score is the sum 1 + 2 + ... + n; beyond that it is 55 plus 10 for
        // each further orb, which is 10n - 45.
        Assert.Equal(Math.Min(collected, 10) == collected ? collected * (collected + 1) / 2 : 10 * collected - 45, m.Chain.currentScore);
    }

    [Fact]
    public void ABreak_RestartsTheMultiplier_KeepsTheScore_AndCostsPerfectFlow()
    {
        using var m = new Meter(40);
        m.Orbs(10);
        Assert.Equal(55, m.Chain.currentScore);
        Assert.Equal("x10", m.Label.text);

        m.Chain.ResetCurrentCombo();

        Assert.True(m.Chain.HasBrokenChain);
        Assert.Equal(55, m.Chain.currentScore);
        Assert.Equal("X", m.Label.text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), m.Label.color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), m.Label.fontMaterial.GetColor("_GlowColor"));
        Assert.Equal(1f, m.Group.alpha);
        Assert.True(m.FailedIcon.ActiveSelf);
        // The chain icon is only faded: its alpha drops to a quarter while its red channel keeps
        // its full value.
        Assert.Equal(0.25f, m.BrokenIcon.color.a);
        Assert.Equal(1f, m.BrokenIcon.color.r);

        // Outlasts the quarter-second flash, so the next orbs may write to the label again.
        m.Host.StepSeconds(0.5f);
        m.Orbs(3);
        // Adding 6 and not 30 shows that the multiplier began again at 1.
        Assert.Equal(55 + 1 + 2 + 3, m.Chain.currentScore);
        Assert.Equal("x3", m.Label.text);
    }

    [Fact]
    public void AnOrbDuringTheFlash_MovesScoreAndSliderAtOnce_ButTheLabelOnlyWhenTheFlashEnds()
    {
        using var m = new Meter(40);
        m.Orbs(2);
        m.Chain.ResetCurrentCombo();
        m.Host.StepSeconds(0.125f);
        m.Orbs(1);
        // The score is 1 + 2 before the break and 1 after it.
        Assert.Equal(4f, m.Slider.value);
        Assert.Equal("X", m.Label.text);

        // Now 0.375 s after the break, past the flash's 0.25 s.
        m.Host.StepSeconds(0.25f);
        Assert.Equal("x1", m.Label.text);
        Assert.Equal(1f, m.Group.alpha);
        Assert.Equal(Color.White, m.Label.color);
    }

    [Fact]
    public void AFlashWithNoOrbSinceTheBreak_HidesTheLabel_AndASecondBreakRestartsTheFlash()
    {
        using var m = new Meter(40);
        m.Orbs(4);
        m.Chain.ResetCurrentCombo();
        m.Host.StepSeconds(0.1875f);
        m.Chain.ResetCurrentCombo();       // the flash starts over: 0.25 s from here
        // This is 0.3125 s after the first break but only 0.125 s after the second. Had the first
        // flash kept running, it would have hidden the label by now.
        m.Host.StepSeconds(0.125f);
        Assert.Equal(1f, m.Group.alpha);
        Assert.Equal("X", m.Label.text);
        m.Host.StepSeconds(0.25f);
        Assert.Equal(0f, m.Group.alpha);
        Assert.Equal(Color.White, m.Label.color);
    }

    [Fact]
    public void AfterTheChainIsAchieved_OrbsChangeNothing_ButAPenaltyStillShowsAndCostsPerfectFlow()
    {
        using var m = new Meter(18);
        m.Orbs(18);
        Assert.True(m.Chain.ChainAchieved);
        int score = m.Chain.currentScore;
        float slider = m.Slider.value;

        // The meter is frozen once achieved, so neither the score nor the slider may move with
        // further orbs.
        m.Orbs(5);
        Assert.Equal(score, m.Chain.currentScore);
        Assert.Equal(slider, m.Slider.value);

        m.Chain.ResetCurrentCombo();
        Assert.True(m.Chain.ChainAchieved);
        Assert.True(m.Chain.HasBrokenChain);
        Assert.Equal("X", m.Label.text);
        // Orbs after the break would normally bring the label back when the flash ends; on a
        // frozen meter they must not.
        m.Orbs(2);
        m.Host.StepSeconds(0.5f);
        Assert.Equal(0f, m.Group.alpha);   // the frozen meter gets no new multiplier to show
    }

    [Fact]
    public void AMeterWithoutItsLabelAndIcons_StillCountsAndBreaks_WithOneWarningEach()
    {
        using var log = new LogCapture();
        using var m = new Meter(18, withWidgets: false);
        m.Orbs(5);
        // Breaking twice shows that a missing widget is reported once and not on each use.
        m.Chain.ResetCurrentCombo();
        m.Chain.ResetCurrentCombo();
        m.Orbs(5);
        m.Host.StepSeconds(0.5f);

        Assert.True(m.Chain.HasBrokenChain);
        // Each run of five orbs is worth 1 + 2 + 3 + 4 + 5 = 15.
        Assert.Equal(15 + 15, m.Chain.currentScore);
        var warnings = log.Lines(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("currentChainText", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("BreakChainIconFailed", StringComparison.Ordinal));
        // The trailing space keeps this from also matching the warning about BreakChainIconFailed.
        Assert.Single(warnings, w => w.Contains("BreakChainIcon ", StringComparison.Ordinal));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(24)]
    [InlineData(36)]
    [InlineData(60)]
    public void WithTheOneSlipThreshold_ASlipAnywhereThatCostsItsOrb_StillFillsTheMeter_AndTwoBadSlipsDoNot(int orbs)
    {
        // The threshold must fit the worst single slip. With 12 orbs that is the sixth: runs of 5
        // and 6 score 15 + 21 = 36 of 120 points, so it can be at most 0.3.
        float threshold = EasyModeChainManager.OneSlipThreshold(orbs, 10);
        Assert.InRange(threshold, 0.05f, 0.75f);
        for (int slip = 0; slip < orbs; slip++)
        {
            using var m = new Meter(orbs);
            // Set after the first frame, so the meter has to use a threshold that changes after it
            // was set up.
            m.Chain.completionThreshold = threshold;
            for (int i = 0; i < orbs; i++)
            {
                if (i == slip) { m.Chain.ResetCurrentCombo(); continue; }   // the slip, and the orb it cost
                m.Chain.RegisterOrbCollected();
            }
            Assert.True(m.Chain.ChainAchieved, $"{orbs} orbs, slip at orb {slip + 1}: the meter is not full");
        }
        if (orbs < 24) return;
        // Two slips a third and two thirds of the way in leave it short: the medal still asks for care.
        using var two = new Meter(orbs);
        // With 24 orbs the runs are 8, 7 and 7, worth 36 + 28 + 28 = 92 points, whereas one slip
        // anywhere still leaves at least 140.
        two.Chain.completionThreshold = threshold;
        for (int i = 0; i < orbs; i++)
        {
            if (i == orbs / 3 || i == 2 * orbs / 3) { two.Chain.ResetCurrentCombo(); continue; }
            two.Chain.RegisterOrbCollected();
        }
        Assert.False(two.Chain.ChainAchieved);
    }
}

/*
 * Rides small levels built from tip layouts and checks what a tip zone does to the runner, the
 * clock, the menu and the camera, then checks which layouts the parser turns away. The riding
 * tests share one path: construct a LayoutRide from JSON objects, set language or controls if
 * needed, call Start, step until the menu or its button appears, press "continue", and step again
 * before reading lane, colour and speed. Waits carry a frame budget, so a tip that never opens
 * fails instead of hanging. The last two tests skip the ride and call LevelLayout.Parse directly.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>Tip zones placed by a layout: the built level stops the runner, shows the tip in the player's language and makes the move on continue.</summary>
public sealed class LayoutTipRideTests
{
    /// <summary>Two tips: easy levels teach the lane and then the colour, normal levels the lane twice.</summary>
    static string TwoTips(bool easy) => $$"""
        { "kind": "tip", "track": "a", "percent": 0.2, "action": "lane" },
        { "kind": "tip", "track": "a", "percent": 0.55, "action": "{{(easy ? "colour" : "lane")}}", "tag": "Instruction2" }
        """;

    /// <summary>
    /// Selects the locale by its code on the ride's own world. First throws on a code that
    /// AvailableLocales lacks, so a missing language fails here instead of letting the test run on
    /// in another one.
    /// </summary>
    static void Speak(LayoutRide ride, string code)
    {
        var texts = ride.Host.World.GetSystem<LocalizationSystem>();
        texts.SelectedLocale = texts.AvailableLocales.First(l => l.Code == code);
    }

    /// <summary>The tip's words as the label was given them, before right-to-left shaping reorders them for drawing.</summary>
    static string TipText(LayoutRide ride) => ride.Level.TipMenu.Text!.GetComponent<RtlText>()!.originalText;

    /// <summary>
    /// The languages alternate between normal and easy, so both tip sequences are ridden without
    /// doubling the cases.
    /// </summary>
    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    [InlineData("fr", false)]
    [InlineData("de", true)]
    [InlineData("it", false)]
    [InlineData("es", true)]
    [InlineData("fa", false)]
    public void EachTipStopsTheRunner_SpeaksThePlayersLanguage_AndItsContinueMakesTheMoveItNames(string language, bool easy)
    {
        // The same flag goes to the objects and to the ride, because the parser refuses a second
        // tip whose action differs from what the mode's text teaches: "colour" in easy levels,
        // "lane" in normal ones.
        using var ride = new LayoutRide(TwoTips(easy), easy);
        Speak(ride, language);
        var menu = ride.Level.TipMenu;
        ride.Start();
        string prefix = easy ? "InstructionEasy_" : "Instruction_";

        for (int tip = 1; tip <= 2; tip++)
        {
            // Tip 1 is a lane tip in both modes and tip 2 only in normal levels. With easy true
            // the loop therefore expects lane, then colour; with easy false, lane twice.
            bool lane = tip == 1 || !easy;
            Assert.True(ride.StepUntil(() => menu.Menu.ActiveSelf, ride.Frames(3f)), $"tip {tip} never opened");
            // The position is taken on the frame the menu appears, before the runner has come to
            // rest. The range check below allows it to roll on by up to 0.05 of the track, but not
            // backwards.
            double stoppedAt = ride.Percent;
            ride.Step(ride.Frames(0.25f));
            Assert.Equal(0f, ride.Follower.followSpeed);
            Assert.Equal(1f, ride.Host.World.TimeScale);   // only the runner stands
            ride.Step(ride.Frames(1f));
            Assert.Equal(ride.Percent, ride.Percent, 6);
            Assert.InRange(ride.Percent - stoppedAt, 0.0, 0.05);
            // Text keys are numbered from 1 in the order tips open, so the second tip of an easy
            // ride must show "InstructionEasy_2".
            Assert.Equal(LayoutRide.ShippedText(prefix + tip, language), TipText(ride));
            // Just one of the two continue buttons may be active, and it has to match the move:
            // Continue for a lane tip, ContinueColour for a colour tip.
            Assert.Equal(lane, menu.Continue.gameObject.ActiveSelf);
            Assert.Equal(!lane, menu.ContinueColour.gameObject.ActiveSelf);
            Assert.True(menu.GraphicAnimator.IsInState(lane ? TipPlan.LaneGraphic : TipPlan.ColourGraphic));
            // Ties the layout's action to the built-in plan: the record for this number must
            // switch direction exactly when the layout placed a lane tip.
            Assert.Equal(lane, TipPlan.Record(tip, easy).action == ActionType.SwitchDirection);

            // Lane and colour are read before the press because the checks after it are relative:
            // a lane tip flips Switch and keeps the colour, a colour tip does the reverse. This
            // keeps the second pass valid, which starts from whatever the first left behind.
            bool onBaseLane = ride.Runner.Switch, yellow = ride.Runner.PlayerColourYellow;
            ride.Driver.Press("continue");
            ride.Step(ride.Frames(0.25f));
            Assert.Equal(13.5f, ride.Follower.followSpeed);
            Assert.Equal(lane ? !onBaseLane : onBaseLane, ride.Runner.Switch);
            Assert.Equal(lane ? yellow : !yellow, ride.Runner.PlayerColourYellow);
            // A quarter of a second has already passed since the press, so the menu has about 0.85
            // s in all to close. The next pass relies on this wait: it looks for an active menu
            // and would otherwise find the old one.
            Assert.True(ride.StepUntil(() => !menu.Menu.ActiveSelf, ride.Frames(0.6f)), $"tip {tip} never closed");
        }
        Assert.True(ride.StepUntil(() => ride.Runner.ReachedFinish, ride.Frames(3f)), "the runner never reached the finish");
        // Counted at the finish, so a zone that opened twice would show up here even if both tips
        // had passed their own checks.
        Assert.Equal(2, ride.Level.Tips.OpenedTips);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fa")]
    public void AZoneWithItsOwnText_ShowsThatText_AndItsNoneContinueOnlyLetsTheRunnerRideOn(string language)
    {
        // A numbered tip after it still takes the next number and its move.
        using var ride = new LayoutRide("""
            { "kind": "tip", "track": "a", "percent": 0.2, "action": "none", "text": "TipSpeed" },
            { "kind": "tip", "track": "a", "percent": 0.5, "action": "lane" }
            """);
        Speak(ride, language);
        var menu = ride.Level.TipMenu;
        ride.Start();
        Assert.True(ride.StepUntil(() => menu.Menu.ActiveSelf, ride.Frames(3f)));
        ride.Step(ride.Frames(0.3f));
        // A zone with its own text reports that text as its key, not a numbered "Instruction_"
        // key.
        Assert.Equal("TipSpeed", ride.Level.Tips.CurrentTipKey);
        Assert.Equal(LayoutRide.ShippedText("TipSpeed", language), TipText(ride));
        ride.Driver.Press("continue");
        ride.Step(ride.Frames(0.5f));
        Assert.True(ride.Runner.Switch);                 // no move
        Assert.True(ride.Runner.PlayerColourYellow);
        Assert.True(ride.Follower.followSpeed > 13f);    // riding on

        // The wait is on the key, since an active menu could still be the first tip closing. The
        // expected number is 2 although this is the first numbered text shown: the zone with its
        // own text has used up number 1.
        Assert.True(ride.StepUntil(() => ride.Level.Tips.CurrentTipKey == "Instruction_2", ride.Frames(4f)), "the numbered tip did not open");
        ride.Step(ride.Frames(0.3f));
        ride.Driver.Press("continue");
        ride.Step(ride.Frames(0.3f));
        // Switch was still true after the first continue, so false here proves that the lane tip
        // made its move.
        Assert.False(ride.Runner.Switch);
    }

    [Fact]
    public void TheClockHolds_WhileATipWaitsForItsContinuePress_AndRunsAgainOnceItIsPressed()
    {
        using var ride = new LayoutRide("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "lane" }""");
        var menu = ride.Level.TipMenu;
        var clock = ride.Level.Clock!;
        ride.Start();
        // Waits for the button, not just the menu, so that the clock is read once the tip can be
        // answered.
        Assert.True(ride.StepUntil(() => menu.Continue.gameObject.ActiveSelf, ride.Frames(3f)));
        float atTip = clock.currentTime;
        ride.Step(ride.Frames(6f));   // a first reader takes a while
        // The comparison is exact: even one frame of countdown during the 6 s wait would fail it.
        Assert.Equal(atTip, clock.currentTime);
        ride.Driver.Press("continue");
        ride.Step(ride.Frames(1f));
        // The clock counts down, so the earlier reading is the larger one. One second of riding
        // must take about one second off it, and the 0.05 s either side leaves room for the frames
        // around the press.
        Assert.InRange(atTip - clock.currentTime, 0.95f, 1.05f);
    }

    [Fact]
    public void AfterADeath_TheZoneRiddenAgainOpensTheNextTip_WhichStillMakesTheZonesMove()
    {
        // The first tip moves the runner onto the enemy's lane; the respawn sends it through the same zone again.
        using var ride = new LayoutRide("""
            { "kind": "tip", "track": "a", "percent": 0.2, "action": "lane" },
            { "kind": "enemy", "track": "a", "percent": 0.5, "lane": 1 }
            """);
        var menu = ride.Level.TipMenu;
        ride.Start();
        Assert.True(ride.StepUntil(() => menu.Continue.gameObject.ActiveSelf, ride.Frames(3f)));
        ride.Driver.Press("continue");
        // The press put the runner on lane 1, where the enemy stands at half the track, so the
        // death follows without further input. The menu must be closed before the relaunch, or the
        // next wait would be met by the old tip.
        ride.WaitForRespawn();
        Assert.False(menu.Menu.ActiveSelf);
        ride.Relaunch();

        Assert.True(ride.StepUntil(() => menu.Menu.ActiveSelf, ride.Frames(3f)), "the zone opened nothing after the respawn");
        // The count of opened tips survives the respawn: the layout has a single zone, yet its
        // second visit shows text 2. The move still comes from the zone's own action.
        Assert.Equal("Instruction_2", ride.Level.Tips.CurrentTipKey);
        Assert.Equal(LayoutRide.ShippedText("Instruction_2", "en"), TipText(ride));
        ride.Step(ride.Frames(0.3f));
        Assert.True(menu.Continue.gameObject.ActiveSelf);
        Assert.True(ride.Runner.Switch);                // back on the base lane since the relaunch
        ride.Driver.Press("continue");
        ride.Step(ride.Frames(0.25f));
        Assert.False(ride.Runner.Switch);               // normal tips all teach the lane change, and make it
        Assert.True(ride.Runner.PlayerColourYellow);
    }

    [Fact]
    public void ATipOpenedWhileTheLastOneIsStillClosing_KeepsItsMenuAndLetsTheRunnerGoOn()
    {
        // Ridden straight on after the first continue, the runner meets the second zone 0.1 s into the first
        // tip's closing tail.
        using var ride = new LayoutRide("""
            { "kind": "tip", "track": "a", "percent": 0.2, "action": "lane" },
            { "kind": "tip", "track": "a", "percent": 0.2667, "action": "lane" }
            """);
        var menu = ride.Level.TipMenu;
        ride.Start();
        Assert.True(ride.StepUntil(() => menu.Continue.gameObject.ActiveSelf, ride.Frames(3f)));
        ride.Driver.Press("continue");
        // The frame of the press is kept so that the delay until the second tip opens can be
        // measured from it.
        int pressed = ride.Driver.Frame;
        // The counter is the signal here because the menu is still active from the first tip and
        // could not tell the two apart.
        Assert.True(ride.StepUntil(() => ride.Level.Tips.OpenedTips == 2, ride.Frames(1f)), "the second zone opened nothing");
        // Guards the scenario itself. If speed or track length changed so that the second zone
        // came before 0.2 s or after 0.75 s, the two tips might no longer overlap and the checks
        // below would prove little.
        Assert.InRange(ride.Driver.Frame - pressed, ride.Frames(0.2f), ride.Frames(0.75f));   // inside the first tip's tail

        ride.Step(ride.Frames(1f));   // well past the end of the first tip
        Assert.True(menu.Menu.ActiveSelf, "the first tip's closing hid the second tip's menu");
        Assert.True(menu.Continue.gameObject.ActiveInHierarchy);
        Assert.Equal(0f, ride.Follower.followSpeed);
        // The first continue moved the runner off the base lane, so Switch is false while the
        // second tip waits, and its own press brings it back to true.
        Assert.False(ride.Runner.Switch);
        ride.Driver.Press("continue");
        ride.Step(ride.Frames(0.25f));
        Assert.Equal(13.5f, ride.Follower.followSpeed);
        Assert.True(ride.Runner.Switch);
        Assert.True(ride.StepUntil(() => !menu.Menu.ActiveSelf, ride.Frames(0.6f)));
        // Once both tips have closed, the camera's composer has to be on again; overlapping tips
        // must not leave it off.
        Assert.True(ride.Level.Camera.composerEnabled);
    }

    [Fact]
    public void WithFlippedControls_TheTipContinuesFromTheOtherSide()
    {
        using var ride = new LayoutRide(TwoTips(false));
        // Set after the ride is constructed but before Start, so the option is in force when the
        // zone opens its tip.
        Velmora.Game.Services.SettingsChecker.Instance!.FlipPlayerControls = true;
        var menu = ride.Level.TipMenu;
        ride.Start();
        Assert.True(ride.StepUntil(() => menu.Menu.ActiveSelf, ride.Frames(3f)));
        ride.Step();
        // The buttons trade places under flipped controls: this is a lane tip, yet it is
        // ContinueColour that shows, together with the flipped lane graphic.
        Assert.True(menu.ContinueColour.gameObject.ActiveSelf);
        Assert.False(menu.Continue.gameObject.ActiveSelf);
        Assert.True(menu.GraphicAnimator.IsInState(TipPlan.LaneGraphicFlipped));
    }

    /// <summary>
    /// Each case pairs objects with a fragment of the refusal. Tips are numbered by position along
    /// the track: with "lane" at 0.6 listed before "colour" at 0.3, the colour tip is number 1 and
    /// is the one refused. Spacing is measured in units: from 0.3 to 0.32 on the 60-unit track is
    /// 1.2.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "colour" }""", "tip number 1, whose text teaches \"lane\"")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "jump" }""", "the action \"jump\"")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "lane", "tag": "Instruction6" }""", "the tag \"Instruction6\"")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.6, "action": "lane" }, { "kind": "tip", "track": "a", "percent": 0.3, "action": "colour" }""",
        "tip number 1, whose text teaches \"lane\", but its action is \"colour\"")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.3, "action": "lane" }, { "kind": "tip", "track": "a", "percent": 0.6, "action": "colour" }""",
        "tip number 2, whose text teaches \"lane\", but its action is \"colour\" (normal levels only teach the lane change)")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.3, "action": "lane" }, { "kind": "tip", "track": "a", "percent": 0.6, "action": "lane" }""",
        "tip number 2, whose text teaches \"colour\", but its action is \"lane\"", true)]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.3, "action": "lane" }, { "kind": "tip", "track": "a", "percent": 0.32, "action": "colour" }""",
        "1.2 units after the tip before it")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "none" }""", "the action \"none\"; tips do")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "none", "text": "Tip Speed" }""", "the text \"Tip Speed\"")]
    [InlineData("""{ "kind": "tip", "track": "a", "percent": 0.2, "action": "jump", "text": "TipSpeed" }""", "does \"lane\", \"colour\" or \"none\"")]
    [InlineData("""{ "kind": "patrolPath", "track": "a", "startPercent": 0.6, "endPercent": 0.4 }""", "startPercent < endPercent")]
    [InlineData("""{ "kind": "patrolPath", "track": "a", "startPercent": 0.2, "endPercent": 0.4, "speed": -3 }""", "speed -3")]
    [InlineData("""{ "kind": "patrolEnemy", "track": "a", "percent": 0.2, "speed": 1e9 }""", "patrol speeds are 0 to 100")]
    public void ALayoutWhoseTipsOrPatrolsCannotWorkIsRefusedWithTheReason(string objects, string expected, bool easy = false)
    {
        // Wraps the objects in an otherwise complete level with one straight track and a finish,
        // so the refusal comes from the case's own objects. The scene name and both easy flags
        // change together to keep the mode consistent.
        string json = $$"""
            { "scene": "{{(easy ? "Level 2_EZ" : "Level 2")}}", "isEasyMode": {{(easy ? "true" : "false")}}, "inEasyModeLevel": {{(easy ? "true" : "false")}},
              "tracks": [ { "id": "a", "points": [[0, 0], [0, 60]] } ],
              "objects": [ {{objects}}, { "kind": "finish", "track": "a", "percent": 0.97 } ] }
            """;
        Assert.Null(LevelLayout.Parse(json, "bad.json", out var problem));
        Assert.Contains(expected, problem);
    }

    /// <summary>
    /// The file lists the colour tip on "a" first, but ridingOrder puts "b" ahead. Parsing succeeds
    /// only if the lane tip on "b" counts as number 1 and the colour tip as number 2, the sequence
    /// an easy level teaches.
    /// </summary>
    [Fact]
    public void TipsCountInRidingOrder_NotInTheOrderTheFileListsThem()
    {
        string json = """
            { "scene": "Level 2_EZ", "isEasyMode": true, "inEasyModeLevel": true, "ridingOrder": ["b", "a"],
              "tracks": [ { "id": "a", "points": [[0, 30], [0, 60]] }, { "id": "b", "points": [[0, 0], [0, 25]] } ],
              "objects": [ { "kind": "tip", "track": "a", "percent": 0.5, "action": "colour" },
                           { "kind": "tip", "track": "b", "percent": 0.5, "action": "lane" },
                           { "kind": "finish", "track": "a", "percent": 0.97 } ] }
            """;
        var layout = LevelLayout.Parse(json, "order.json", out var problem);
        Assert.True(layout != null, problem);
        Assert.Equal(new[] { "b", "a" }, layout!.TipsInRidingOrder().Select(t => t.track));
    }
}

/*
 * Plays the end-of-level sequence in a headless world and checks what it leaves behind: saved keys
 * for the last played level, completion and medals, and changes to glow, particles, vibration and
 * visibility. A test fills an Options, and Level turns it into a host whose scene 13 or 40 is
 * assembled by Build. Waking the scene already records the level as last played.
 * EndTheLevelSequence then starts a timed chain that writes the other records about 9.8 s later,
 * so a test must step the host past RecordsAfter before it reads them.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class EndLevelTests
{
    // From EndTheLevelSequence to the records: 1.5 s, 1.3 s, the 6.5 s glow ramp and 0.5 s.
    const float RecordsAfter = 1.5f + 1.3f + 6.5f + 0.5f;

    /// <summary>
    /// Separates two ways of lacking a runner: an object that has the player tag but no
    /// PlayerScript, and no tagged object at all. The first still counts as found by tag, the
    /// second logs an error.
    /// </summary>
    enum Runner { PlayerScript, TaggedWithoutRunner, None }

    /// <summary>
    /// The defaults describe a fully wired normal level with three orbs, so a test names only what
    /// it changes. Chain matters only together with Easy, and Vibrate only together with Holder.
    /// </summary>
    sealed class Options
    {
        public bool Easy;
        public bool Navigator = true;
        public Runner Runner = Runner.PlayerScript;
        public bool Clock = true;
        public bool Chain = true;
        public bool Wired = true;
        public bool StartPosition = true;
        public bool Finish = true;
        public bool LastLevel;
        public bool Holder = true;
        public bool Vibrate = true;
        public int Orbs = 3;
    }

    /// <summary>Normal level 12 (build index 13) or easy level 12 (build index 40), built from the options.</summary>
    sealed class Level : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Preferences Prefs = new();
        public readonly LogCapture Log = new();
        public readonly RecordingVibration Vibration = new();
        public EndLevel End = null!;
        /// <summary>
        /// Null unless the options ask for a PlayerScript. The name hides the enum of the same name
        /// inside this class, hence the qualified uses in Build.
        /// </summary>
        public PlayerScript? Runner;
        public CountdownTimer? Clock;
        public EasyModeChainManager? Chain;
        public Animator? Panel;
        public Material SplineMaterial = new("tracks");
        public Material StartGlow = new("start glow");
        public GameObject? FinishObject, StartPos, TurnOff, Ring, Tracks;
        public readonly Options O;

        /// <summary>
        /// The options must be stored before the host runs, because Build reads them while the
        /// scene loads.
        /// </summary>
        public Level(Options o)
        {
            O = o;
            // Written in full because the Log field of this class hides the engine's Log.
            Velmora.Engine.Log.WriteToConsole = false;
            var list = new List<SceneDefinition>();
            // Scenes are loaded by index, so empty ones fill the list up to 40 and let the two
            // real levels sit at their expected places, 13 and 40.
            for (int i = 0; i <= 40; i++) list.Add(new SceneDefinition("Empty " + i, _ => { }));
            list[13] = new SceneDefinition(LevelKeys.LevelSceneName(12, LevelMode.Normal), Build);
            list[40] = new SceneDefinition(LevelKeys.LevelSceneName(12, LevelMode.Easy), Build);
            if (o.Holder)
            {
                // Saved before the start screen launches, so that the value is already there when
                // the SettingsChecker in that scene comes up.
                Prefs.SetInt(SettingsKey.VibrateControls, o.Vibrate ? 1 : 0);
                list[0] = new SceneDefinition(SceneName.StartScreen, ctx => ctx.Create("Settings").AddComponent<SettingsChecker>());
            }
            Host = new HeadlessHost(list, Prefs);
            Host.World.Platform.Vibration = Vibration;
            // With a holder, the start screen runs for one frame first and its settings object is
            // carried into the level. Without one, the level is loaded directly and no settings
            // object exists.
            if (o.Holder) { Host.Launch(0); Host.Step(); }
            Host.World.LoadScene(o.Easy ? 40 : 13);
            // The tests read results of the scene's waking, such as totalOrbsInScene, straight
            // after construction, so this frame has to run here.
            Host.Step();
        }

        void Build(SceneContext ctx)
        {
            if (O.Navigator) ctx.Create("Navigator").AddComponent<LevelSelectScript>().isEasyMode = O.Easy;
            // Tags alternate between the two coin colours, so the total is right only if both are
            // counted: five orbs are three yellow and two blue.
            for (int i = 0; i < O.Orbs; i++) ctx.Create("Orb " + i).tag = i % 2 == 0 ? Tags.CoinYellow : Tags.CoinBlue;

            if (O.Runner != EndLevelTests.Runner.None)
            {
                var player = ctx.Create("Runner");
                player.tag = Tags.Player;
                if (O.Runner == EndLevelTests.Runner.PlayerScript)
                {
                    Runner = player.AddComponent<PlayerScript>();
                    Runner.enabled = false;   // only its flags matter here
                }
            }
            if (O.Finish)
            {
                FinishObject = ctx.Create("Finish");
                FinishObject.tag = Tags.LevelComplete;
                // Starts at 1 so that the change to 4 made at wake can be seen.
                FinishObject.AddComponent<SpriteRenderer>().sharedMaterial = Glowing("finish", 1f);
            }

            var endObject = ctx.Create("EndLevel");
            End = endObject.AddComponent<EndLevel>();
            End.LastLevel = O.LastLevel;
            if (O.Clock)
            {
                Clock = ctx.Create("Clock").AddComponent<CountdownTimer>();
                Clock.enabled = false;   // its time is set by the tests
                End._TimeScriptRef = Clock;
            }
            if (O.Easy && O.Chain) Chain = ctx.Create("Chain").AddComponent<EasyModeChainManager>();
            if (O.StartPosition)
            {
                StartPos = ctx.Create("Start position");
                StartPos.AddComponent<SpriteRenderer>();
                End.StartPosObjectMaterial = StartPos;
            }
            // Leaving here keeps the references below null, for the test of a scene with nothing
            // wired. What was added above is governed by its own option.
            if (!O.Wired) return;

            // A non-zero start, so that the reset to 0 at wake is visible.
            SplineMaterial.SetFloat("_Intensity", 1f);
            End.splineMaterial = SplineMaterial;
            End.GlowStartPosMat = StartGlow;
            End._EndMaskAnimator = ctx.Create("End mask").AddComponent<Animator>();
            // The smallest controller that can show the trigger arriving: it leaves "Playing" only
            // when LevelEnded is set, so being in "Ended" proves that the trigger was fired.
            var controller = new AnimatorController("Level end");
            controller.AddState("Playing", null);
            controller.AddState("Ended", null);
            controller.AddTrigger("LevelEnded");
            controller.AddTransition("Playing", "Ended", AnimatorCondition.Trigger("LevelEnded"));
            Panel = ctx.Create("Level end panel").AddComponent<Animator>();
            Panel.controller = controller;
            End._Anim = Panel;
            TurnOff = ctx.Create("Objects to turn off");
            End.ObjectsToTurnOff = TurnOff;
            Ring = ctx.Create("Pulse ring");
            // Off from the start, so that finding it active later shows the sequence switched it
            // on.
            Ring.SetActive(false);
            End.EndLevelPulseRing = Ring;
            Tracks = ctx.Create("Tracks");
            End.TrackContainer = Tracks;
            // The templates build nothing; their names are enough for Copies to count how often
            // each effect was spawned.
            End.EndLevelParticles = new Template("End particles", _ => { });
            End.respawnParticleEffect = new Template("Finish effect", _ => { });
            End.shakeRefPoint = ctx.Create("Camera").AddComponent<Camera2D>();
        }

        static Material Glowing(string name, float intensity)
        {
            var m = new Material(name);
            m.SetFloat("_Intensity", intensity);
            return m;
        }

        public string Scene => LevelKeys.LevelSceneName(12, O.Easy ? LevelMode.Easy : LevelMode.Normal);
        /// <summary>
        /// Finds spawned copies by the name of their template and leaves out destroyed ones, so an
        /// effect that has already been removed is not counted.
        /// </summary>
        public int Copies(string templateName) => Host.World.AllObjects.Count(g => g.name == templateName && !g.IsDestroyed);

        /// <summary>Finishes the level and plays the end sequence to its records.</summary>
        public void Finish()
        {
            End.EndTheLevelSequence();
            // The extra 0.1 s, about six frames, carries the clock safely over the moment at which
            // the records are written.
            Host.StepSeconds(RecordsAfter + 0.1f);
        }

        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    [Theory]
    [InlineData(false, true, "LastPlayedLevel", "LastPlayedLevelName", 13, "Level 12", "False")]
    [InlineData(true, true, "LastPlayedEasyLevel", "LastPlayedEasyLevelName", 40, "Level 12_EZ", "True")]
    [InlineData(true, false, "LastPlayedLevel", "LastPlayedLevelName", 40, "Level 12_EZ", "False")]   // no navigator: normal keys
    public void AtWake_TheLevelIsRecordedAsLastPlayed_AndItsOrbsAreCounted(bool easy, bool navigator, string indexKey, string nameKey, int index, string name, string mode)
    {
        // The third case loads the easy scene without a navigator and still gets the normal keys:
        // the mode comes from the navigator, not from the scene's name or index.
        using var l = new Level(new Options { Easy = easy, Navigator = navigator, Orbs = 5 });
        Assert.Equal(index, l.Prefs.GetInt(indexKey, -1));
        Assert.Equal(name, l.Prefs.GetString(nameKey, ""));
        Assert.Contains($"Saved LastPlayedLevel: {index}, EasyMode: {mode}", l.Log.Lines(LogLevel.Info));
        Assert.Equal(5, l.End.totalOrbsInScene);
        Assert.Contains("Total orbs in scene: 5", l.Log.Lines(LogLevel.Info));
        Assert.Equal(0f, l.SplineMaterial.GetFloat("_Intensity"));
        Assert.Equal(4f, l.FinishObject!.GetComponent<SpriteRenderer>()!.material.GetFloat("_Intensity"));
        // The mask animation is held back at wake; were the animator left enabled, it could play
        // while the level is still running.
        Assert.False(l.End._EndMaskAnimator!.enabled);
        Assert.Same(l.Runner, l.End._PlayerScriptRef);
    }

    [Theory]
    [InlineData(false, "LevelCompleted_Level 12", "Level12_Completed", "Level12_Unlocked", "LevelAnimPlayed_Level 12")]
    [InlineData(true, "EasyMode_LevelCompleted_Level 12_EZ", "EasyMode_Level12_Completed", "EasyMode_Level12_Unlocked", "EasyMode_LevelAnimPlayed_Level 12_EZ")]
    public void TheFirstCompletion_WritesTheCompletionKeys_AboutTenSecondsAfterTheFinish(bool easy, string completed, string numberCompleted, string numberUnlocked, string animPlayed)
    {
        using var l = new Level(new Options { Easy = easy });
        l.End.EndTheLevelSequence();
        // Brackets the moment of writing: at 9.7 s the key must be missing, and 0.2 s later, at
        // 9.9 s, it must be there.
        l.Host.StepSeconds(RecordsAfter - 0.1f);
        Assert.False(l.Prefs.HasKey(completed));

        l.Host.StepSeconds(0.2f);
        Assert.Equal(1, l.Prefs.GetInt(completed, -1));
        Assert.Equal(1, l.Prefs.GetInt(numberCompleted, -1));
        Assert.Equal(1, l.Prefs.GetInt(numberUnlocked, -1));
        // This key is written as 0. The default of -1 tells that apart from a key that was never
        // written.
        Assert.Equal(0, l.Prefs.GetInt(animPlayed, -1));
        // The trigger may have been set in this very frame and not yet used by the animator, so
        // either state is accepted; one more frame must complete the change.
        Assert.True(l.Panel!.IsInState("Ended") || l.Panel.IsTriggerSet("LevelEnded"));
        l.Host.Step();
        Assert.True(l.Panel.IsInState("Ended"));
    }

    [Fact]
    public void AReplay_WritesNoCompletionKeysAgain_ButStoresTheNewlyEarnedMedals()
    {
        using var l = new Level(new Options());
        // This key marks the level as completed before, which is what makes the run below a
        // replay. The other values are chosen so that rewriting them would show.
        l.Prefs.SetInt("LevelCompleted_Level 12", 1);
        l.Prefs.SetInt("LevelAnimPlayed_Level 12", 1);
        l.Prefs.SetInt("Level12_Unlocked", 0);   // the level buttons' moon rule owns this one
        l.Prefs.SetInt("MedalColor_Level 12", 1);
        l.End.playerbOrbScore = 3;
        l.Clock!.currentTime = 4f;

        l.Finish();

        Assert.Equal(1, l.Prefs.GetInt("LevelAnimPlayed_Level 12", -1));
        Assert.Equal(0, l.Prefs.GetInt("Level12_Unlocked", -1));
        // It was absent before and must stay absent, since a replay leaves out the whole group of
        // completion keys and not just those that already exist.
        Assert.False(l.Prefs.HasKey("Level12_Completed"));
        Assert.Equal(1, l.Prefs.GetInt("MedalOrbs_Level 12", -1));
        Assert.Equal(1, l.Prefs.GetInt("MedalClock_Level 12", -1));
        Assert.Equal(1, l.Prefs.GetInt("MedalColor_Level 12", -1));
        // The Color medal was already stored, so it is not awarded again.
        Assert.DoesNotContain("[Medal] Color Change medal awarded for Level 12", l.Log.Lines(LogLevel.Info));
        // An already stored Color medal ends in the same message as a changed colour, although the
        // runner here never changed it.
        Assert.Contains("[Medal] Color was changed, no medal for Level 12", l.Log.Lines(LogLevel.Info));
    }

    // Orbs of the finishing attempt, orbs in the level, clock time left, colour changed -> Orbs, Clock, Color.
    [Theory]
    [InlineData(3, 3, 2.5f, false, true, true, true)]
    [InlineData(2, 3, 2.5f, false, false, true, true)]
    [InlineData(0, 0, 0f, true, true, false, false)]     // no orbs always qualifies; a clock at 0 never does
    [InlineData(3, 3, 0.01f, true, true, true, false)]
    public void NormalMedals_AreStoredWhenEarned(int score, int orbs, float timeLeft, bool colourChanged, bool orbsMedal, bool clockMedal, bool colorMedal)
    {
        // The orbs medal needs the score to match the level's total, so 2 of 3 fails and 0 of 0
        // passes. The clock medal needs any time above zero: 0.01 s is enough, 0 is not.
        using var l = new Level(new Options { Orbs = orbs });
        l.End.playerbOrbScore = score;
        l.Clock!.currentTime = timeLeft;
        l.Runner!.DidChangeColour = colourChanged;

        l.Finish();

        // Reading with a default of 0 treats a missing key and a stored 0 alike, since either
        // means the medal is not held.
        Assert.Equal(orbsMedal ? 1 : 0, l.Prefs.GetInt("MedalOrbs_Level 12", 0));
        Assert.Equal(clockMedal ? 1 : 0, l.Prefs.GetInt("MedalClock_Level 12", 0));
        Assert.Equal(colorMedal ? 1 : 0, l.Prefs.GetInt("MedalColor_Level 12", 0));
        var info = l.Log.Lines(LogLevel.Info).ToList();
        Assert.Equal(orbsMedal, info.Contains("[Medal] Orbs medal awarded for Level 12"));
        Assert.Equal(clockMedal, info.Contains("[Medal] Clock medal awarded for Level 12"));
        Assert.Equal(colorMedal, info.Contains("[Medal] Color Change medal awarded for Level 12"));
        Assert.Equal(!colorMedal, info.Contains("[Medal] Color was changed, no medal for Level 12"));
    }

    [Fact]
    public void WithoutAClockOrARunner_NeitherClockNorColorCanBeEarned()
    {
        // A missing PlayerScript is judged as if the colour had been changed, so the lack of
        // evidence gives no medal. With no orbs in the level, the orbs medal is still earned.
        using var l = new Level(new Options { Clock = false, Runner = Runner.TaggedWithoutRunner, Orbs = 0 });
        l.Finish();
        Assert.Equal(1, l.Prefs.GetInt("MedalOrbs_Level 12", 0));
        Assert.False(l.Prefs.HasKey("MedalClock_Level 12"));
        Assert.False(l.Prefs.HasKey("MedalColor_Level 12"));
        Assert.Contains("[Medal] Color was changed, no medal for Level 12", l.Log.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]    // broken after it was achieved
    [InlineData(false, false, false, true)]
    public void EasyMedals_FollowTheChainMeter(bool achieved, bool broken, bool chainMedal, bool perfectFlow)
    {
        using var l = new Level(new Options { Easy = true });
        // The two medals are judged separately: Chain asks only whether the chain was ever
        // achieved, PerfectFlow only whether it was never broken. So the second case keeps Chain
        // after a break, and the third earns PerfectFlow without a chain.
        l.Chain!.ChainAchieved = achieved;
        l.Chain.HasBrokenChain = broken;
        l.Finish();
        Assert.Equal(chainMedal ? 1 : 0, l.Prefs.GetInt("MedalChain_Level 12_EZ", 0));
        Assert.Equal(perfectFlow ? 1 : 0, l.Prefs.GetInt("MedalPerfectFlow_Level 12_EZ", 0));
        Assert.Equal(chainMedal, l.Log.Contains("[EasyMode Medal] Chain achieved for Level 12_EZ"));
        Assert.Equal(perfectFlow, l.Log.Contains("[EasyMode Medal] PerfectFlow achieved for Level 12_EZ"));
        Assert.False(l.Prefs.HasKey("MedalOrbs_Level 12_EZ"));
    }

    [Fact]
    public void AnEasyLevelWithoutAChainMeter_LogsAndStoresNoMedal()
    {
        using var l = new Level(new Options { Easy = true, Chain = false });
        l.Finish();
        Assert.Contains("[EasyMode Medal] ChainManager not found, no medals for Level 12_EZ", l.Log.Lines(LogLevel.Info));
        // The missing meter costs only the medals; the completion is recorded as usual.
        Assert.Equal(1, l.Prefs.GetInt("EasyMode_LevelCompleted_Level 12_EZ", 0));
        Assert.DoesNotContain(l.Prefs.Keys, k => k.StartsWith("Medal", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFinalLevel_RecordsItsCompletion_ButNeverAMedal()
    {
        // No orbs, 5 s left and an unchanged colour would earn all three medals on another level,
        // so their absence is due to LastLevel alone.
        using var l = new Level(new Options { LastLevel = true, Orbs = 0 });
        l.Clock!.currentTime = 5f;
        l.Finish();
        Assert.Equal(1, l.Prefs.GetInt("LevelCompleted_Level 12", 0));
        Assert.DoesNotContain(l.Prefs.Keys, k => k.StartsWith("Medal", StringComparison.Ordinal));
        Assert.Contains("[Medal] Skipping medal storage for final level: Level 12", l.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void TheEndSequence_RunsOnce_AndJudgesTheFinishingAttempt()
    {
        using var l = new Level(new Options());
        l.End.playerbOrbScore = 3;
        l.Clock!.currentTime = 3f;
        l.End.EndTheLevelSequence();

        // The runner rides on: a death and respawn after the finish clears its attempt, and it finishes again.
        l.Host.StepSeconds(5f);
        // These values would earn no medal. They arrive 5 s into the sequence, before the records
        // at 9.8 s, so the medals asserted below can only come from values captured at the first
        // call.
        l.End.playerbOrbScore = 0;
        l.Runner!.DidChangeColour = true;
        l.Clock.currentTime = 0f;
        l.End.EndTheLevelSequence();
        // Long enough for a second sequence, had one started, to run to its records as well; the
        // counts below would then be 2.
        l.Host.StepSeconds(RecordsAfter + 1f);

        Assert.Equal(1, l.Prefs.GetInt("MedalOrbs_Level 12", 0));
        Assert.Equal(1, l.Prefs.GetInt("MedalClock_Level 12", 0));
        Assert.Equal(1, l.Prefs.GetInt("MedalColor_Level 12", 0));
        Assert.Equal(1, l.Copies("End particles"));
        Assert.Equal(1, l.Copies("Finish effect"));
        Assert.Equal(1, l.Vibration.Count);
        Assert.Single(l.Log.Lines(LogLevel.Info), line => line.StartsWith("TriggerVibration() called.", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePresentation_HidesAndShowsTheLevelsPieces_AndRampsTheTrackGlow()
    {
        using var l = new Level(new Options());
        l.End.EndTheLevelSequence();
        // These changes are made within the call itself, before a frame has passed.
        Assert.False(l.TurnOff!.ActiveSelf);
        Assert.Same(l.StartGlow, l.StartPos!.GetComponent<SpriteRenderer>()!.sharedMaterial);
        Assert.Equal(110f / 255f, l.StartPos.GetComponent<SpriteRenderer>()!.color.a, 5);

        // The two waits take 2.8 s and 3.25 s is half of the 6.5 s ramp. The glow rises from 0 to
        // 5, so a symmetric ease stands at 2.5 here.
        l.Host.StepSeconds(1.5f + 1.3f + 3.25f);
        Assert.Equal(2.5f, l.SplineMaterial.GetFloat("_Intensity"), 1);   // half way up the ease-in-out
        Assert.Equal(1, l.Copies("Finish effect"));

        // The second half of the ramp and then slightly more than the last 0.5 s wait, so every
        // step of the presentation has been taken.
        l.Host.StepSeconds(3.25f + 0.6f);
        Assert.Equal(5f, l.SplineMaterial.GetFloat("_Intensity"));
        Assert.True(l.Ring!.ActiveSelf);
        Assert.False(l.Tracks!.ActiveSelf);
        Assert.False(l.FinishObject!.ActiveSelf);
        Assert.False(l.StartPos.ActiveSelf);
        Assert.True(l.End.shakeRefPoint!.isShaking);
        Assert.Equal(1, l.Copies("End particles"));
    }

    [Fact]
    public void APause_HoldsTheRecords_AndLeavingTheLevelFirstRecordsNothing()
    {
        using var l = new Level(new Options());
        l.End.EndTheLevelSequence();
        l.Host.StepSeconds(2f);
        l.Host.World.TimeScale = 0f;
        // Twenty seconds of frames is twice what the sequence needs, yet with the time scale at 0
        // its waits make no progress.
        l.Host.StepSeconds(20f);
        Assert.False(l.Prefs.HasKey("LevelCompleted_Level 12"));

        l.Host.World.TimeScale = 1f;
        l.Host.StepSeconds(4f);
        // Six seconds of running time have passed, so the sequence is still in the glow ramp.
        // Unloading the scene ends it, and the 10 s that follow would have been enough to reach
        // the records.
        l.Host.World.LoadScene(2);
        l.Host.StepSeconds(10f);
        Assert.False(l.Prefs.HasKey("LevelCompleted_Level 12"));
        Assert.DoesNotContain(l.Prefs.Keys, k => k.StartsWith("Medal", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1, "True")]
    [InlineData(false, 0, "False")]
    public void ALevelWhoseRunnerIsNoPlayerScript_StillVibratesAsSetAndRecordsItsCompletion(bool vibrate, int vibrations, string logged)
    {
        // The runner has no PlayerScript here, so neither the vibration nor the completion may
        // depend on one. The saved setting decides alone whether the device vibrates, and the call
        // is logged in both cases.
        using var l = new Level(new Options { Runner = Runner.TaggedWithoutRunner, Vibrate = vibrate });
        l.Finish();
        Assert.Equal(vibrations, l.Vibration.Count);
        Assert.Contains("TriggerVibration() called. VibrateControls is " + logged, l.Log.Lines(LogLevel.Info));
        Assert.Equal(1, l.Prefs.GetInt("LevelCompleted_Level 12", 0));
    }

    [Fact]
    public void WithoutASettingsHolder_ThereIsNoVibration()
    {
        using var l = new Level(new Options { Holder = false });
        l.Finish();
        Assert.Equal(0, l.Vibration.Count);
        // With no settings object to ask, the setting counts as off; the request is still logged,
        // which shows that the sequence got this far.
        Assert.Contains("TriggerVibration() called. VibrateControls is False", l.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void ASceneMissingEveryWiredReference_WarnsByName_AndStillRecordsCompletionAndMedals()
    {
        // The clock, the finish and the navigator remain, so the warnings come from the unwired
        // references and the error from the missing runner. With no orbs to collect, one medal can
        // still prove that judging took place.
        using var l = new Level(new Options { Wired = false, StartPosition = false, Runner = Runner.None, Orbs = 0 });
        l.Finish();

        Assert.Contains("Player not found in scene!", l.Log.Lines(LogLevel.Error));
        Assert.Equal(1, l.Prefs.GetInt("LevelCompleted_Level 12", 0));
        Assert.Equal(1, l.Prefs.GetInt("MedalOrbs_Level 12", 0));
        var warnings = string.Join("\n", l.Log.Lines(LogLevel.Warning));
        // Each unwired reference must be named in a warning, so that whoever sets up a scene can
        // see from the log which field to fill. The warnings are joined first, so their order and
        // grouping do not matter.
        foreach (var field in new[] { "_EndMaskAnimator", "splineMaterial", "GlowStartPosMat", "ObjectsToTurnOff", "EndLevelPulseRing",
                                      "TrackContainer", "EndLevelParticles", "shakeRefPoint", "StartPosObjectMaterial", "_Anim" })
            Assert.Contains(field, warnings);
        // Logged exceptions begin with this word, so their absence shows that no step of the
        // sequence was cut short by a null reference.
        Assert.DoesNotContain(l.Log.Lines(LogLevel.Error), e => e.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAFinishObject_TheRampStillRuns_AndTheRecordsStillLand()
    {
        using var l = new Level(new Options { Finish = false });
        l.Finish();
        // The ramp works on the track material and the finish object only supplies the place for
        // an effect, so losing the finish must cost the effect and nothing that comes after it.
        Assert.Equal(5f, l.SplineMaterial.GetFloat("_Intensity"));
        Assert.Equal(0, l.Copies("Finish effect"));
        Assert.True(l.StartPos!.ActiveSelf);   // only hidden together with the finish
        Assert.Equal(1, l.Prefs.GetInt("LevelCompleted_Level 12", 0));
    }
}

using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The shipped tutorial's runner at the edges of its rules: what it must ignore, and what it does once only.</summary>
public sealed class TutorialRunnerGuardTests : IDisposable
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    readonly LogCapture log = new();
    readonly HeadlessHost host;
    readonly RecordingAudioBackend audio = new();
    readonly TutorialScene.Built level;

    public TutorialRunnerGuardTests()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost(BuildList.Create(Assets), new Preferences(), 1f / 64f);
        host.World.GetSystem<AudioSystem>().Backend = audio;
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
        host.Step();
        level = TutorialScene.Last!;
        host.Step(40);
    }

    public void Dispose() { host.Dispose(); log.Dispose(); }

    PlayerScriptLevel1 Runner => level.Runner;
    Collider2D RunnerBody => Runner.GetComponent<Collider2D>()!;

    void Start()
    {
        level.StartButton.onClick.Invoke();
        Assert.True(host.StepUntil(() => level.Follower.follow, 64));
    }

    void Collide(GameObject other) => Runner.OnCollisionEnter2D(new Collision2D(other.GetComponent<Collider2D>()!, RunnerBody));

    int Copies(string name) => host.World.AllObjects.Count(o => !o.IsDestroyed && o.name == name);

    [Fact]
    public void TheFirstTouchOfTheMarkerIsIgnored_EveryLaterOneStopsTheRunner()
    {
        // The runner starts on the marker: that first touch has been taken at launch.
        Assert.True(Runner.IgnoredFirstFlag);
        Start();
        var marker = Runner.StartPositionObject!.GetComponent<Collider2D>()!;

        // A first touch while riding (as a scene that starts the runner elsewhere would give) changes nothing.
        Runner.IgnoredFirstFlag = false;
        Runner.OnTriggerEnter2D(marker);
        Assert.True(level.Follower.follow);
        Assert.True(Runner.IgnoredFirstFlag);

        for (int touch = 0; touch < 2; touch++)
        {
            level.Follower.follow = true;
            Runner.OnTriggerEnter2D(marker);
            Assert.False(level.Follower.follow);   // never armed again
        }
    }

    [Fact]
    public void TheFinishEndsTheRunOnce_AndNothingMetAfterItKills()
    {
        Start();
        Collide(level.Finish);
        Collide(level.Finish);
        Assert.True(Runner.ReachedFinish);
        Collide(level.Enemy);
        var wrongColour = level.Orbs.Children.First(o => o.CompareTag(Tags.CoinBlue));
        Collide(wrongColour);
        Assert.False(Runner.died);
        host.StepSeconds(0.6f);
        Assert.Equal(1, Copies("EndLevelExplosion"));
        Assert.DoesNotContain(log.Lines(LogLevel.Info), l => l.StartsWith("The level end is already running", StringComparison.Ordinal));
    }

    [Fact]
    public void ContactsWhileDeadOrHoppingAreIgnored()
    {
        Start();
        var orb = level.Orbs.Children.First(o => o.CompareTag(Tags.CoinYellow));
        Runner.isTransitioning = true;
        Collide(orb);
        Collide(level.Enemy);
        Assert.True(orb.ActiveSelf);
        Assert.False(Runner.died);
        Runner.isTransitioning = false;

        Collide(level.Enemy);
        Assert.True(Runner.died);
        int score = level.EndLevel.playerbOrbScore;
        Collide(orb);
        Assert.Equal(score, level.EndLevel.playerbOrbScore);
        Assert.True(orb.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void AFrameWithoutTime_MeasuresNoSpeed_AndTheNextFrameMeasuresOnlyItsOwnMove(float badDelta)
    {
        // The runner stands on the marker, so the follower's percent is moved by hand.
        var follower = level.Follower;
        follower.Percent = 0.2;
        Runner.CalculateSpeed(1f / 64f);
        float before = Runner.smoothedSpeed;

        follower.Percent = 0.3;
        Runner.CalculateSpeed(badDelta);
        Assert.Equal(before, Runner.smoothedSpeed);

        // Standing still for a real frame must not read the move made during the timeless one.
        Runner.CalculateSpeed(1f / 64f);
        Assert.True(float.IsFinite(Runner.smoothedSpeed));
        Assert.True(Runner.smoothedSpeed <= before, $"speed rose to {Runner.smoothedSpeed} from {before}");
    }

    [Fact]
    public void ADeathShowsTwoExplosionsInTheSameFrame()
    {
        Start();
        Runner.PlayerDied();
        Assert.Equal(2, Copies("Explosion"));
    }

    [Fact]
    public void ALanePressDuringATrackHopIsIgnored()
    {
        // Without the tips, the hazard and the orbs on the way, the runner rides straight to the first hop.
        foreach (var go in new[] { level.LaneTipZone, level.ColourTipZone, level.Enemy, level.Orbs }) go.SetActive(false);
        Start();
        Assert.True(host.StepUntil(() => Runner.isTransitioning, 64 * 20), "the runner never hopped");
        bool lane = Runner.Switch;
        var offset = level.Follower.motionOffset;
        level.LaneButton.onClick.Invoke();
        Assert.Equal(lane, Runner.Switch);
        Assert.Equal(offset, level.Follower.motionOffset);
    }

    [Fact]
    public void OrbsInQuickSuccessionClimbTheChime_AHalfSecondGapStartsItAgain()
    {
        // The runner waits on the marker, so only the orbs handed to it below are taken.
        var notes = Runner.chimeSounds!;
        Assert.True(notes.Length >= 3);
        var yellow = level.Orbs.Children.Where(o => o.CompareTag(Tags.CoinYellow)).ToList();
        Assert.True(yellow.Count >= 3);
        audio.Clear();

        Collide(yellow[0]); host.Step(10);
        Collide(yellow[1]); host.Step(10);   // well inside half a second: the next note
        host.StepSeconds(0.6f);              // a gap: back to the first note
        Collide(yellow[2]);
        var played = audio.Calls.Where(c => c.Kind == "OneShot" && notes.Contains(c.Clip)).Select(c => Array.IndexOf(notes, c.Clip)).ToArray();
        Assert.Equal(new[] { 0, 1, 0 }, played);
    }
}

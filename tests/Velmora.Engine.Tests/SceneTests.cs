/*
 * Checks how a headless world loads the scenes of its build list and what it tells the components
 * that listen for loads. FourPlaces supplies a host whose builders write to a journal, so a test
 * can read which scenes were really built. LoadScene leaves a request and the next Step carries it
 * out at the start of its frame, so tests look at the world both before and after a Step.
 * Listener, StartFlag and LogCapture record the order of notifications, whether a component has
 * started, and the errors logged when a request, handler or builder fails.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Subscribes when it wakes, so subscription order follows wake order. Heard must be set before
    /// the first notification, or Heard_ throws on the null list; the builders here set it right
    /// after AddComponent.
    /// </summary>
    sealed class Listener : Component
    {
        public List<string> Heard = null!;
        public string Label = "";
        public Action<Scene>? Extra;
        protected override void OnWake() => World.SubscribeSceneLoaded(this, Heard_);
        /// <summary>
        /// The entry is written before Extra runs, so a handler whose Extra throws still leaves its
        /// line in Heard.
        /// </summary>
        public void Heard_(Scene s) { Heard.Add($"{Label}:{s.Name}#{s.BuildIndex}"); Extra?.Invoke(s); }
    }

    sealed class StartFlag : Component
    {
        public bool Started;
        protected override void OnStart() => Started = true;
    }

    /// <summary>Main (0), Other (1), an empty place (2), Third (3); every build is journalled.</summary>
    static HeadlessHost FourPlaces(List<string> built, Action<SceneContext>? main = null) => CoreKit.Host(
        ("Main", ctx => { built.Add("Main"); ctx.Create("MainThing"); main?.Invoke(ctx); }
    ),
        ("Other", ctx => { built.Add("Other"); ctx.Create("OtherThing").AddComponent<StartFlag>(); }
    ),
        ("Gap", null),
        ("Third", ctx => { built.Add("Third"); ctx.Create("ThirdThing"); }
    ));

    /// <summary>
    /// A list that starts with its first part (Main, and Gap still empty) and takes the whole one (Gap filled) when
    /// first needed: loading what the first part holds does not ask for the whole list; reading the list, or asking
    /// for a place the first part leaves empty, takes it, once.
    /// </summary>
    [Theory]
    [InlineData("read")]
    [InlineData("load the empty place")]
    public void AListGivenInTwoParts_TakesTheWholeOnlyWhenFirstNeeded(string need)
    {
        var built = new List<string>();
        using var host = FourPlaces(built);
        int asked = 0;
        var first = host.World.BuildList.ToList();
        // Replaces place 2 alone and keeps the other definitions, so both parts have four places
        // and the indexes mean the same scenes in each.
        var whole = first.Select((d, i) => i == 2 ? new SceneDefinition("Filled", ctx => { built.Add("Filled"); }) : d).ToList();
        host.World.SetBuildList(first, () => { asked++; return whole; });
        host.World.LoadScene(1);
        host.Step();
        host.World.LoadScene(0);
        host.Step();
        // Places 1 and 0 are both present in the first part, so neither load may call the
        // supplier.
        Assert.Equal(0, asked);
        if (need == "read") Assert.Equal("Filled", host.World.BuildList[2].Name);
        else host.World.LoadScene(2);
        // Checked without a Step in between: the LoadScene branch has to fetch the whole list at
        // the request, not when the frame starts.
        Assert.Equal(1, asked);
        host.World.LoadScene(2);
        host.Step();
        Assert.Equal("Filled", Scenes.ActiveName);
        Assert.Equal(1, asked);
        Assert.Equal(4, Scenes.Count);
    }

    /// <summary>
    /// The four places have indexes 0 to 3, so -1 and 4 lie just outside on either side, while 2 is
    /// in range but has no builder.
    /// </summary>
    [Theory]
    [InlineData(-1, "the build list has 4 scenes")]
    [InlineData(4, "the build list has 4 scenes")]
    [InlineData(2, "empty")]
    public void ALoadRequestForAnUnknownOrEmptyPlace_ChangesNothing_AndIsLogged(int index, string says)
    {
        var built = new List<string>();
        using var host = FourPlaces(built);
        host.Step();
        using var log = new LogCapture();
        host.World.LoadScene(1);
        host.World.LoadScene(index);          // does not cancel the good request before it
        Assert.True(log.Contains(LogLevel.Error, $"build index {index}"));
        Assert.True(log.Contains(LogLevel.Error, says));
        host.Step();
        Assert.Equal("Other", Scenes.ActiveName);

        // This time no good request is waiting, so a refused index must leave nothing pending at
        // all.
        host.World.LoadScene(index);
        Assert.False(host.World.LoadPending);
        host.Step();
        // A second "Other" here would mean the refused request had rebuilt the active scene.
        Assert.Equal(new[] { "Main", "Other" }, built);
        Assert.NotNull(Objects.Find("OtherThing"));
    }

    [Fact]
    public void ASecondRequestInOneFrame_ReplacesTheFirst()
    {
        var built = new List<string>();
        using var host = FourPlaces(built);
        host.Step();
        host.World.LoadScene(1);
        host.World.LoadScene(3);
        host.Step();
        // "Other" is missing because the replaced request is dropped before its builder runs,
        // rather than built and then unloaded.
        Assert.Equal(new[] { "Main", "Third" }, built);
        Assert.Equal(3, Scenes.ActiveBuildIndex);
        Assert.Null(Objects.Find("MainThing"));
    }

    [Fact]
    public void TheActiveSceneAndTheBuildList_AreReadable()
    {
        var built = new List<string>();
        using var host = FourPlaces(built);
        // Before the first Step no scene is active, and the index reads -1 because 0 would name
        // Main.
        Assert.Null(Scenes.Active);
        Assert.Equal(-1, Scenes.ActiveBuildIndex);
        host.Step();
        var first = Scenes.Active!;
        Assert.Equal(("Main", 0), (Scenes.ActiveName, Scenes.ActiveBuildIndex));
        Assert.Equal(4, Scenes.Count);
        // Without a path of its own a definition gets one from its name, as Scenes/Third.scene;
        // the third constructor argument, used further down, takes its place.
        Assert.Equal("Scenes/Third.scene", Scenes.PathAt(3));
        Assert.Equal("Scenes/Main.scene", first.Path);
        Assert.Equal("", Scenes.PathAt(9));
        Assert.Equal(3, Scenes.IndexOfName("Third"));
        Assert.Equal(-1, Scenes.IndexOfName("Gap"));      // an empty place cannot be loaded by name either
        // Names are matched with their case, so "third" does not find "Third".
        Assert.Equal(-1, Scenes.IndexOfName("third"));
        Assert.Equal("Levels/L1.scene", new SceneDefinition("L1", _ => { }, "Levels/L1.scene").Path);

        host.World.LoadScene(1);
        Assert.Equal("Main", Scenes.ActiveName);          // takes effect at the start of the next frame
        host.Step();
        Assert.Equal(("Other", 1), (Scenes.ActiveName, Scenes.ActiveBuildIndex));
        // The reference taken before the load still works afterwards, and this flag is how its
        // holder learns that the scene is gone.
        Assert.True(first.Unloaded);
        Assert.False(Scenes.Active!.Unloaded);
    }

    [Fact]
    public void SceneLoadHandlers_RunInSubscriptionOrder_FromTheFirstScene_WhenTheOldSceneIsGoneAndTheNewOneNotStarted()
    {
        var heard = new List<string>();
        var seen = new List<string>();
        Listener keptA = null!, keptB = null!, local = null!;
        var built = new List<string>();
        using var host = FourPlaces(built, ctx =>
        {
            // FourPlaces journals "Main" before it calls this code, so the count is already 1 on
            // the first visit.
            if (built.Count > 1) return;   // only the first visit makes the listeners
            var services = ctx.Create("Services");
            // The listener labelled "b" is added before "a", so an order sorted by label could not
            // pass for subscription order.
            keptB = services.AddComponent<Listener>();
            keptA = services.AddComponent<Listener>();
            keptB.Label = "b"; keptA.Label = "a";
            keptB.Heard = keptA.Heard = heard;
            var l = ctx.Create("Local");
            local = l.AddComponent<Listener>();
            local.Label = "local"; local.Heard = heard;
        });
        host.Step();
        // Keeps the object that carries both listeners; "local" stays in Main and is lost with it,
        // so it hears the first load and no later one.
        Objects.KeepAcrossLoads(keptB.gameObject);
        // Set after the first frame, so it misses Main's notification, and the index test leaves
        // out Third. The world is examined inside the call because the assertions run only after
        // the whole Step.
        keptB.Extra = s =>
        {
            if (s.BuildIndex != 1) return;
            var other = Objects.Find("OtherThing");
            seen.Add($"old gone: {Objects.Find("MainThing") == null}, new here: {other != null}, started: {other?.GetComponent<StartFlag>()!.Started}");
        };
        host.World.LoadScene(1);
        host.Step();
        host.World.LoadScene(3);
        host.Step();
        Assert.Equal(new[] { "b:Main#0", "a:Main#0", "local:Main#0", "b:Other#1", "a:Other#1", "b:Third#3", "a:Third#3" }, heard);
        Assert.Equal(new[] { "old gone: True, new here: True, started: False" }, seen);
    }

    [Fact]
    public void UnsubscribingDuringTheNotification_SkipsOnlyThatHandler_AndAFailingHandlerIsLoggedAndPassedOver()
    {
        var heard = new List<string>();
        Listener first = null!, second = null!, third = null!;
        using var host = CoreKit.Host(ctx =>
        {
            var go = ctx.Create("Services");
            first = go.AddComponent<Listener>(); first.Label = "1"; first.Heard = heard;
            second = go.AddComponent<Listener>(); second.Label = "2"; second.Heard = heard;
            third = go.AddComponent<Listener>(); third.Label = "3"; third.Heard = heard;
            // The first handler removes the second while the list is being walked: the second must
            // be skipped although its turn had not come, and the third must not be lost with it.
            first.Extra = _ => ctx.World.UnsubscribeSceneLoaded(second.Heard_);
            third.Extra = _ => throw new InvalidOperationException("handler broke");
        });
        using var log = new LogCapture();
        host.Step();
        Assert.Equal(new[] { "1:Main#0", "3:Main#0" }, heard);
        Assert.True(log.Contains(LogLevel.Error, "Listener on 'Services': InvalidOperationException: handler broke"));
        // The exception stays inside the notification, so the frame is still completed and
        // counted.
        Assert.Equal(1, host.World.FrameCount);
        Assert.Equal("Main", Scenes.ActiveName);
    }

    [Fact]
    public void ASceneBuilderThatFails_IsLogged_AndWhatItMadeStillWakes()
    {
        var woke = new List<string>();
        using var host = CoreKit.Host(("Broken", ctx =>
        {
            var r = ctx.Create("Made").AddComponent<Recorder>();
            // The journal is handed over before the throw, since nothing after the throw runs and
            // the recorder would not write to this list.
            r.Journal = woke;
            throw new FormatException("bad layout");
        }
        ));
        using var log = new LogCapture();
        host.Step(2);
        Assert.True(log.Contains(LogLevel.Error, "Scene \"Broken\" failed to build: FormatException: bad layout"));
        Assert.Contains("r.wake@1", woke);
        // An update in frame 2 shows that the half-built scene goes on running after its wake.
        Assert.Contains("r.update@2", woke);
    }
}

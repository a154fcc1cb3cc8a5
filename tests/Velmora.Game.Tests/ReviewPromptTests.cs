/*
 * Plays the game's start over and over on one Preferences object to check when the review prompt
 * asks and what it stores. Each Run is one launch: it builds a host with the prompt's screen,
 * installs a fake store, launches and steps a few frames, so counting and asking are over when the
 * constructor returns. What carries over between runs is the preferences alone. Quit gives the
 * game its quit notice, while disposing without it stands for an app that was killed.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>The review prompt over many runs of the game: which runs count, which ask, and what the store's answers do.</summary>
public class ReviewPromptTests
{
    /// <summary>One run of the game on a shared store: opens the prompt's screen, lets it work, and ends.</summary>
    sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PlatformFakes Fakes;

        /// <summary>
        /// The store hook runs before the launch, because the prompt may ask during the first
        /// frames and the fake's answers must be set by then.
        /// </summary>
        public Run(Preferences prefs, int promptAfterPlays = 4, int maxPrompts = 3, Action<FakeStoreReview>? store = null)
        {
            Log.WriteToConsole = false;
            Host = new HeadlessHost(new[]
            {
                new SceneDefinition("Menu", ctx =>
                {
                    var p = ctx.Create("ReviewPrompt").AddComponent<NativeReviewPrompt>();
                    p.promptAfterPlays = promptAfterPlays;
                    p.maxPrompts = maxPrompts;
                }),
                new SceneDefinition("Other", _ => { }),
            }, prefs);
            Fakes = PlatformFakes.Install(Host.World, Path.GetTempPath());
            store?.Invoke(Fakes.StoreReview);
            Host.Launch();
            Host.Step(3);
        }

        /// <summary>
        /// Counts requests for review information, not launches of the review dialog; a request can
        /// fail without a launch following.
        /// </summary>
        public int Asked => Fakes.StoreReview.Requests.Count;
        public void Quit() => Host.World.Quit();
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Returns the 1-based numbers of the runs that asked, counted within this call and not from
    /// the stored play count.
    /// </summary>
    static List<int> RunsThatAsk(Preferences prefs, int runs, int promptAfterPlays = 4, int maxPrompts = 3, bool quit = true)
    {
        var asked = new List<int>();
        for (int i = 1; i <= runs; i++)
        {
            using var run = new Run(prefs, promptAfterPlays, maxPrompts);
            if (run.Asked > 0) asked.Add(i);
            if (quit) run.Quit();
        }
        return asked;
    }

    /// <summary>
    /// With 4 and 3, runs 4, 8 and 12 ask and the limit is used up. An interval of 0 behaves like
    /// 1, a limit of 0 never asks, and with 5 and 1 run 10 stays quiet because run 5 took the only
    /// prompt.
    /// </summary>
    [Theory]
    [InlineData(4, 3, "4,8,12")]
    [InlineData(1, 3, "1,2,3")]
    [InlineData(0, 2, "1,2")]
    [InlineData(4, 0, "")]
    [InlineData(5, 1, "5")]
    public void AsksEveryFewRunsUpToTheLimit(int promptAfterPlays, int maxPrompts, string expected)
    {
        var prefs = new Preferences();
        var asked = RunsThatAsk(prefs, 14, promptAfterPlays, maxPrompts);
        Assert.Equal(expected, string.Join(",", asked));
        // Plays go on being counted after the limit is reached.
        Assert.Equal(14, prefs.GetInt(ReviewKey.PlayCount));
        Assert.Equal(asked.Count, prefs.GetInt(ReviewKey.PromptCount));
        Assert.Equal(asked.Count == 0 ? 0 : asked[^1], prefs.GetInt(ReviewKey.LastPromptPlayCount));
    }

    [Fact]
    public void TheFourthRunStoresItsRequest()
    {
        var prefs = new Preferences();
        RunsThatAsk(prefs, 3);
        using var run = new Run(prefs);
        Assert.Equal(1, run.Asked);
        Assert.Equal(4, prefs.GetInt(ReviewKey.PlayCount));
        Assert.Equal(1, prefs.GetInt(ReviewKey.PromptCount));
        Assert.Equal(4, prefs.GetInt(ReviewKey.LastPromptPlayCount));
        // Set while the run lasts, so the same run is not counted twice.
        Assert.Equal(1, prefs.GetInt(ReviewKey.SessionTracked));
        run.Quit();
        // The default of 1 makes a missing key fail too: quitting has to leave a readable 0.
        Assert.Equal(0, prefs.GetInt(ReviewKey.SessionTracked, 1));
    }

    [Fact]
    public void ShowingTheScreenAgainInTheSameRunCountsNothing()
    {
        var prefs = new Preferences();
        RunsThatAsk(prefs, 3);
        using var run = new Run(prefs);
        // Scene 1 is the empty one, so going there and back creates the prompt anew within the
        // same run.
        run.Host.World.LoadScene(1); run.Host.Step(2);
        run.Host.World.LoadScene(0); run.Host.Step(2);
        Assert.Equal(4, prefs.GetInt(ReviewKey.PlayCount));
        Assert.Equal(1, run.Asked);
    }

    [Fact]
    public void RunsThatEndWithoutTheQuitNoticeStillCount()
    {
        // Phones end apps without a word; a run left "tracked" must not freeze the counting.
        var prefs = new Preferences();
        var asked = RunsThatAsk(prefs, 8, quit: false);
        // The same rhythm as with proper quits: a new launch counts even though the previous one
        // left its mark set.
        Assert.Equal(new[] { 4, 8 }, asked);
        Assert.Equal(8, prefs.GetInt(ReviewKey.PlayCount));
    }

    [Fact]
    public void TheCountsAreSavedWhenTheyAreWritten()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-review-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            using (new Run(Preferences.Open(file))) { }   // killed: no quit, no other save
            // Opened again from the file, so only what reached the disk is seen.
            Assert.Equal(1, Preferences.Open(file).GetInt(ReviewKey.PlayCount));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AProgressResetStartsTheCountingOverFromTheNextRun()
    {
        var prefs = new Preferences();
        RunsThatAsk(prefs, 5);
        using (var run = new Run(prefs))
        {
            prefs.DeleteAll();
            // Reloading shows the prompt's screen again after the wipe, which must not count this
            // run a second time.
            run.Host.World.LoadScene(0); run.Host.Step(2);
            Assert.Equal(0, prefs.GetInt(ReviewKey.PlayCount));   // the run was counted before the reset
            run.Quit();
        }
        // Counting restarts at zero, so the fourth run after the reset asks, although prompts had
        // been used before it.
        Assert.Equal(new[] { 4 }, RunsThatAsk(prefs, 4));
        Assert.Equal(4, prefs.GetInt(ReviewKey.PlayCount));
    }

    /// <summary>
    /// A failed request launches nothing but still uses up a prompt; a failed launch comes after
    /// one launch call. Each failure gives its own warning, and success gives none.
    /// </summary>
    [Theory]
    [InlineData(StoreReviewError.NetworkError, StoreReviewError.NoError, "Review request failed: NetworkError", 0)]
    [InlineData(StoreReviewError.NoError, StoreReviewError.InternalError, "Launch review flow failed: InternalError", 1)]
    [InlineData(StoreReviewError.NoError, StoreReviewError.NoError, null, 1)]
    public void TheStoresAnswersAreLoggedAndAFailedRequestStillCounts(StoreReviewError request, StoreReviewError launch, string? warning, int launches)
    {
        var prefs = new Preferences();
        // Three earlier plays make the next run the fourth, which is the one that asks.
        prefs.SetInt(ReviewKey.PlayCount, 3);
        // Must exist before the run, since the warnings are logged inside its constructor.
        using var log = new LogCapture();
        using var run = new Run(prefs, store: s => { s.RequestErrorCode = (int)request; s.LaunchErrorCode = (int)launch; });
        Assert.Equal(launches, run.Fakes.StoreReview.LaunchedWith.Count);
        Assert.Equal(1, prefs.GetInt(ReviewKey.PromptCount));
        if (warning == null) Assert.Empty(log.Lines(LogLevel.Warning));
        else Assert.Contains(warning, log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheLaunchWaitsForTheReviewInformation()
    {
        var prefs = new Preferences();
        prefs.SetInt(ReviewKey.PlayCount, 3);
        // The fake holds its answer back, so the prompt is left waiting between request and
        // launch.
        using var run = new Run(prefs, store: s => s.CompleteAtOnce = false);
        Assert.Equal(1, run.Asked);
        Assert.Empty(run.Fakes.StoreReview.LaunchedWith);
        run.Fakes.StoreReview.CompletePending();
        run.Host.Step();
        // The launch must be given the very object the request produced.
        Assert.Same(run.Fakes.StoreReview.Requests[0], Assert.Single(run.Fakes.StoreReview.LaunchedWith));
    }
}

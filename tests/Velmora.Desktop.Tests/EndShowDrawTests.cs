using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The level end's ten seconds, as the painter draws them: nothing of the ridden way before the tracks' glow
/// starts to rise, then a lit line from the start that grows to the finish with the glow, its head kept in
/// view, the tally counting up to the orbs of the ride, and the tracks put away at the burst.
/// </summary>
public class EndShowDrawTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    const int W = 540, H = 960;

    sealed class Sample
    {
        public float Seconds, Lit, DrawnLength;
        public Vector2? HeadOnScreen;
        public string Tally = "";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheRiddenWayLightsUpFromTheStartToTheFinishInView(int level)
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        float step = 1f / 64f;
        Replay.Attempt? attempt = null;
        if (level > 1)
        {
            var file = Path.Combine(BuildList.LevelsFolder(Assets), $"level-{level:00}.json");
            var replay = Replay.Load(Replay.PathFor(file), out var problem);
            Assert.True(replay != null, problem);
            attempt = replay!.attempts[0];
            step = replay.step;
        }
        using var host = new HeadlessHost(BuildList.Create(Assets), prefs, step);
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex + level - 1);
        host.Step(41);

        Func<bool> finished, panel;
        Action<int> press;
        Velmora.Game.Level.EndLevel end;
        Button start;
        if (level == 1)
        {
            var t = TutorialScene.Last!;
            end = t.EndLevel; start = t.StartButton;
            finished = () => t.Runner.ReachedFinish;
            press = _ =>
            {
                if (t.ContinueButton.gameObject.ActiveInHierarchy) t.ContinueButton.onClick.Invoke();
                else if (t.ContinueColorButton.gameObject.ActiveInHierarchy) t.ContinueColorButton.onClick.Invoke();
            };
        }
        else
        {
            var b = LevelBuilder.Last!;
            end = b.EndLevel; start = b.StartButton;
            finished = () => b.Runner.ReachedFinish;
            int next = 0;
            press = frame =>
            {
                var p = attempt!.presses;
                while (next < p.Count && p[next].frame == frame)
                {
                    if (p[next].button == "continue") b.TipMenu.Continue.onClick.Invoke();
                    else (p[next].button == "left" ? b.LeftButton : b.RightButton).onClick.Invoke();
                    next++;
                }
            };
        }
        panel = () => end._Anim!.IsInState("Shown");
        start.onClick.Invoke();

        var trace = host.World.FindFirst<RideTrace>()!;
        Assert.NotNull(trace);
        var line = trace.line!;
        var core = Draw2D.ToRl(line.color);
        var painter = new WorldPainter();
        var d = new DrawList();

        int frame = 0;
        for (; frame < 64 * 120 && !finished(); frame++)
        {
            press(frame);
            host.Step();
            if (frame % 128 == 0)
            {
                d.Begin(W, H);
                painter.Paint(host.World, d);
                Assert.Equal(0f, LitLength(d, core, out _));   // nothing of the show while riding
            }
        }
        Assert.True(finished(), "the ride never reached the finish");
        int score = end.playerbOrbScore;

        var samples = new List<Sample>();
        for (int f = 0; f < (int)(13f / step) && !panel(); f++)
        {
            host.Step();
            if (f % (int)(0.5f / step) != 0) continue;
            d.Begin(W, H);
            painter.Paint(host.World, d);
            samples.Add(new Sample
            {
                Seconds = f * step, Lit = trace.Lit, DrawnLength = LitLength(d, core, out var headAt),
                HeadOnScreen = headAt, Tally = trace.tally!.text,
            });
        }
        Assert.True(panel(), "the end panel never showed");

        // The first seconds (the finish lights up, the camera draws back): nothing of the way is lit yet.
        Assert.All(samples.Where(s => s.Seconds < 2.5f), s => Assert.Equal(0f, s.DrawnLength));
        // While the glow rises, the lit line is drawn, and its running end stays inside the view.
        var rising = samples.Where(s => s.Lit > 0.02f && s.Lit < 1f).ToList();
        Assert.True(rising.Count >= 8, $"only {rising.Count} half-second samples while the way lights up");
        Assert.All(rising, s =>
        {
            Assert.True(s.DrawnLength > 0f, $"{s.Seconds:0.0} s: the lit way is not drawn");
            Assert.True(s.HeadOnScreen is { } h && h.X >= 0 && h.X <= W && h.Y >= 0 && h.Y <= H,
                $"{s.Seconds:0.0} s: the running light is out of view at {s.HeadOnScreen}");
        });
        // The light gets to the finish: the held line ends where the ride ended.
        Assert.Contains(samples, s => s.Lit >= 1f);
        var last = line.GetPosition(line.positionCount - 1);
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Y), trace.Finish) < 0.01f);
        Assert.True(trace.Count > 20, "the ridden way holds too few points");
        // The tally counts up as the light passes the orbs, to what the ride collected.
        var counts = samples.Where(s => s.Tally.Length > 0).Select(s => int.Parse(s.Tally.Split('/')[0].Trim())).ToList();
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.Equal(score, counts[^1]);
        if (score > 1) Assert.True(counts.Distinct().Count() >= 3, "the tally jumps rather than counts");
        // The level's own counter makes way for the tally (the tutorial has none).
        if (level > 1) Assert.False(trace.counter!.ActiveSelf);
        // At the burst the tracks go, and the lit way with them.
        host.Step(2);
        d.Begin(W, H);
        painter.Paint(host.World, d);
        Assert.Equal(0f, LitLength(d, core, out _));
    }

    /// <summary>The on-screen length of the lit way's core line, and where its running end is.</summary>
    static float LitLength(DrawList d, Raylib_cs.Color core, out Vector2? head)
    {
        float length = 0f;
        head = null;
        for (int i = 0; i < d.Count; i++)
        {
            ref readonly var op = ref d.Op(i);
            if (op.Kind != DrawKind.Spline || !op.Color.Equals(core)) continue;
            var pts = MemoryMarshal.Cast<int, Vector2>(d.DataOf(i));
            for (int k = 1; k < pts.Length; k++) length += Vector2.Distance(pts[k - 1], pts[k]);
            head = pts[^1];
        }
        return length;
    }
}

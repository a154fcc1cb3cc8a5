using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Xunit.Abstractions;

namespace Velmora.Game.Tests;

/// <summary>
/// Every control on every screen, tapped at its centre through the pointer as a mouse or a finger gives it,
/// in a left-to-right and a right-to-left language. A tap must change something a player could notice (a
/// stored key, the scene, what is shown or where it stands) compared with the same screen left alone for the
/// same frames, unless the control is listed below as meant to do nothing there.
/// </summary>
public class EveryControlTests
{
    readonly ITestOutputHelper output;
    public EveryControlTests(ITestOutputHelper output) { this.output = output; }

    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    const int Settle = 40;   // frames after a tap before the screen is compared

    /// <summary>A game headless at 1/64 s, in a language, with a finger on its 1080 x 1920 screen.</summary>
    sealed class Rig : IDisposable
    {
        public readonly Preferences Prefs = new();
        public readonly HeadlessHost Host;
        public readonly Finger Pointer;
        public readonly LogCapture Log = new();
        public LevelDriver? Driver;

        public Rig(string language, Action<Preferences>? fill, List<SceneDefinition>? plan)
        {
            Engine.Log.WriteToConsole = false;
            Prefs.SetString(LanguageKey.SelectedLanguage, language);
            fill?.Invoke(Prefs);
            Host = new HeadlessHost(plan ?? BuildList.Create(Assets), Prefs);
            Pointer = Finger.On(Host);
            // A picture is taken from a stand-in screen and saved nowhere.
            var platform = Host.World.Platform;
            platform.ScreenCapture = new FakeScreenCapture(1080, 1920);
            platform.Gallery = new RecordingGallerySaver();
        }

        public World World => Host.World;

        public void Open(int buildIndex, int frames = 80) { Host.Launch(buildIndex); Host.Step(frames); }

        public void Tap(Vector2 at) => Pointer.Tap(Host, at);

        public void TapNamed(string name, int settle = 40)
        {
            var go = World.Find(name);
            Assert.True(go != null && go.ActiveInHierarchy, $"{name} is not on the screen");
            Tap(Finger.Point(go!));
            Host.Step(settle);
        }

        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    // --- the screens ---------------------------------------------------------------------------------

    sealed record ScreenState(string Name, Action<Rig> Reach, Action<Preferences>? Fill = null, bool OlderMap = false)
    {
        public override string ToString() => Name;
    }

    static void Unlock(Preferences p, int normal, int easy)
    {
        for (int i = 1; i <= normal; i++)
        {
            p.SetInt($"Level{i}_Unlocked", 1);
            p.SetInt($"Level{i}_Completed", i < normal ? 1 : 0);
            if (i >= normal) continue;
            p.SetInt($"LevelCompleted_Level {i}", 1);   // the level end's own record, which photo mode reads
            p.SetInt($"LevelAnimPlayed_Level {i}", 1);  // finished on an earlier visit: nothing left to count
        }
        for (int i = 1; i <= easy; i++)
        {
            p.SetInt($"EasyMode_Level{i}_Unlocked", 1);
            p.SetInt($"EasyMode_Level{i}_Completed", i < easy ? 1 : 0);
            if (i < easy) p.SetInt($"EasyMode_LevelAnimPlayed_Level {i}_EZ", 1);
        }
    }

    static Action<Preferences> Progress(int lastNormal = 2, int lastEasy = 29) => p =>
    {
        Unlock(p, 4, 3);
        p.SetInt(NavigationKey.LastPlayedLevel, lastNormal);
        p.SetInt(NavigationKey.LastPlayedEasyLevel, lastEasy);
    };

    const int Normal = SceneBuildIndexPlan.NormalLevelSelectBuildIndex, Easy = SceneBuildIndexPlan.EasyLevelSelectBuildIndex;
    const int Level2 = 3;

    static void PlayUntil(Rig r, int attempt, Func<LevelDriver, bool> until, int maxFrames = 64 * 60)
    {
        var replay = Replay.Load(Path.Combine(BuildList.LevelsFolder(Assets), "level-02.replay.json"), out _)!;
        var presses = replay.attempts[attempt].presses;
        var d = r.Driver!;
        d.PressStart();
        int next = 0;
        while (d.Frame < maxFrames && !until(d))
        {
            while (next < presses.Count && presses[next].frame == d.Frame) { d.Press(presses[next].button); next++; }
            d.Step();
        }
        Assert.True(until(d), "the level never reached the screen under test");
    }

    static void OpenLevel(Rig r)
    {
        r.Driver = new LevelDriver(r.Host);
        Assert.True(r.Driver.Open(Level2));
    }

    static readonly ScreenState[] Screens =
    {
        new("start", r => r.Open(0)),
        new("settings", r => r.Open(SceneBuildIndexPlan.SettingsBuildIndex)),
        new("reset dialog", r => { r.Open(SceneBuildIndexPlan.SettingsBuildIndex); r.TapNamed("ResetButton"); }),
        new("credits", r => r.Open(CreditsScene.BuildIndex)),
        new("normal select, first page", r => r.Open(Normal), Progress()),
        new("normal select, a middle page", r => r.Open(Normal), Progress(lastNormal: 4)),
        new("normal select, last page", r => r.Open(Normal), Progress(lastNormal: 25)),
        new("easy select, first page", r => r.Open(Easy), Progress()),
        new("easy select, a middle page", r => r.Open(Easy), Progress(lastEasy: 31)),
        new("easy select, last page", r => r.Open(Easy), Progress(lastEasy: 52)),
        new("moon guide", r => { r.Open(Normal); r.TapNamed("MoonGuideButton"); }, Progress()),
        new("photo mode", r => { r.Open(Normal); r.TapNamed("PhotoModeButton"); }, Progress(lastNormal: 3)),
        new("photo preview", r => { r.Open(Normal); r.TapNamed("PhotoModeButton"); r.TapNamed("ShutterButton", 90); }, Progress(lastNormal: 3)),
        new("level start", r => OpenLevel(r)),
        new("riding", r => { OpenLevel(r); PlayUntil(r, 0, d => d.Frame >= 60); }),
        new("tip", r => { OpenLevel(r); PlayUntil(r, 0, d => d.ContinueShown != null); r.Host.Step(20); }),
        new("pause", r => { OpenLevel(r); PlayUntil(r, 0, d => d.Frame >= 60); r.TapNamed(LevelHud.PauseButtonName); }),
        new("waiting after a death", r =>
        {
            OpenLevel(r);
            PlayUntil(r, 0, d => d.Frame >= 60);
            r.Driver!.Level.Runner.PlayerDied();
            Assert.True(r.Host.StepUntil(() => !r.Driver.Level.Runner.IsRespawning && r.Driver.ButtonsShown, 64 * 10));
        }),
        new("end panel", r => { OpenLevel(r); PlayUntil(r, 0, d => d.Finished); r.Host.Step(64); }),
        new("tutorial start", r => r.Open(SceneBuildIndexPlan.FirstNormalLevelBuildIndex, 40)),
        new("tutorial pop-up", r =>
        {
            r.Open(SceneBuildIndexPlan.FirstNormalLevelBuildIndex, 40);
            var t = TutorialScene.Last!;
            r.TapNamed(t.StartButton.gameObject.name, 0);
            Assert.True(r.Host.StepUntil(() => t.ContinueButton.gameObject.ActiveInHierarchy, 64 * 30), "no pop-up opened");
            r.Host.Step(20);
        }),
        new("older map select", r => r.Open(0, 60), p =>
        {
            p.SetInt(LevelMapKey.UnlockedLevels, 3);
            p.SetInt(LevelMapKey.PreviousUnlockedLevels, 3);   // no new level to reveal first
        }, OlderMap: true),
    };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var language in new[] { "en", "ar" })
            foreach (var s in Screens) yield return new object[] { language, s.Name };
    }

    /// <summary>
    /// Controls meant to do nothing on a screen, by screen and object name, with the reason. A listed control
    /// that does react is reported too, so the list cannot go stale.
    /// </summary>
    static readonly (string screen, string control, string why)[] Inert =
    {
        ("normal select, first page", "Indicator 1", "the dot of the page on show glides to the page already there"),
        ("normal select, a middle page", "Indicator 3", "the dot of the page on show glides to the page already there"),
        ("normal select, last page", "Indicator 24", "the dot of the page on show glides to the page already there"),
        ("easy select, first page", "Indicator 1", "the dot of the page on show glides to the page already there"),
        ("easy select, a middle page", "Indicator 3", "the dot of the page on show glides to the page already there"),
        ("easy select, last page", "Indicator 24", "the dot of the page on show glides to the page already there"),
        ("photo mode", "Indicator 2", "the dot of the page on show glides to the page already there"),
        ("photo preview", "Indicator 2", "the dot of the page on show glides to the page already there"),
        ("older map select", "BackwardButton", "the marker stands on the first level; there is none before it"),
    };

    /// <summary>
    /// Panels that cover the screen on purpose, by screen and object name, with the reason: a control under one
    /// cannot be reached while it shows, and a tap on it lands on the panel.
    /// </summary>
    static readonly (string screen, string cover, string why)[] Covers =
    {
        ("reset dialog", "ResetPanel", "the question is answered before anything else is touched"),
        ("moon guide", "MoonInstructionPanel", "the guide is read and closed before the carousel is used again"),
        ("pause", "PauseMenu", "a paused level is resumed, restarted or left from its menu"),
        ("photo preview", "PreviewPanel", "the picture is saved, shared or retaken before the screen is used again"),
    };

    static bool Under(GameObject? o, GameObject of)
    {
        for (; o != null; o = o.Parent) if (o == of) return true;
        return false;
    }

    static string? CoverOf(string screen, GameObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            foreach (var c in Covers) if (c.screen == screen && c.cover == o.name) return c.cover;
        return null;
    }

    /// <summary>
    /// Where a finger taps the control: its centre; on a slider a third of the way along, since the centre of
    /// a slider at half volume is the value it already has.
    /// </summary>
    static Vector2 TapPoint(GameObject go) => Finger.Point(go, go.GetComponent<Slider>() == null ? 0.5f : 1f / 3f);

    // --- what a player can see ----------------------------------------------------------------------

    static string PathOf(GameObject go)
    {
        var s = go.name;
        for (var p = go.Parent; p != null; p = p.Parent) s = p.name + "/" + s;
        return s;
    }

    /// <summary>No canvas group above the object turns its input off or fades it out of sight.</summary>
    static bool TakesInput(GameObject go)
    {
        float alpha = 1f;
        for (var o = go; o != null; o = o.Parent)
        {
            bool stop = false;
            foreach (var c in o.Components)
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable || !g.blocksRaycasts) return false;
                    alpha *= g.alpha;
                    stop |= g.ignoreParentGroups;
                }
            if (stop) break;
        }
        return alpha > 0.05f;
    }

    /// <summary>Something of the control is drawn: a graphic of it or under it that is not faded out.</summary>
    static bool Shows(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Graphic g && g.isActiveAndEnabled && g.color.a > 0.05f) return true;
        foreach (var child in go.Children)
            if (child.ActiveInHierarchy && Shows(child)) return true;
        return false;
    }

    /// <summary>Every shown, able control whose centre lies on the screen, in scene order.</summary>
    static List<GameObject> Controls(World w)
    {
        var list = new List<GameObject>();
        foreach (var go in w.AllObjects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.GetComponent<RectTransform>() == null) continue;
            // A widget made unable (a locked level, an arrow at the end) is no control; it says so by its look.
            bool widget = false, able = false, handler = false;
            foreach (var c in go.Components)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c is UiWidget wd) { widget = true; able |= wd.IsInteractable(); }
                else if (c is IPointerClickHandler or IPointerDownHandler) handler = true;
            }
            if (!(widget ? able : handler) || !TakesInput(go) || !Shows(go)) continue;
            var at = Finger.Point(go);
            if (at.X < 0f || at.Y < 0f || at.X > 1080f || at.Y > 1920f) continue;
            list.Add(go);
        }
        return list;
    }

    static string R(float v) => MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>What a player could notice: the scene, time, the store, what is shown, where things are, what they say.</summary>
    static string Snapshot(Rig r)
    {
        var w = r.World;
        var sb = new StringBuilder();
        sb.Append("scene ").Append(w.ActiveScene?.Name).Append(" time ").Append(R(w.TimeScale)).Append('\n');
        sb.Append(Encoding.UTF8.GetString(r.Prefs.Serialize())).Append('\n');
        foreach (var go in w.AllObjects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            sb.Append(PathOf(go));
            var p = go.transform.position;
            sb.Append(' ').Append(R(p.X)).Append(',').Append(R(p.Y));
            foreach (var c in go.Components)
            {
                switch (c)
                {
                    case RectTransform rt: sb.Append(" at ").Append(R(rt.anchoredPosition.X)).Append(',').Append(R(rt.anchoredPosition.Y)); break;
                    case Toggle t: sb.Append(" on ").Append(t.isOn); break;
                    case Slider s: sb.Append(" value ").Append(R(s.value)); break;
                    case TextLabel l when l.isActiveAndEnabled: sb.Append(" says ").Append(l.text); break;
                    case Graphic g: sb.Append(g.isActiveAndEnabled ? " shown" : " hidden"); break;
                    case SpriteRenderer sr: sb.Append(sr.enabled ? " drawn " : " undrawn ").Append(sr.color).Append(sr.flipX).Append(sr.flipY); break;
                    case CanvasGroup cg: sb.Append(" alpha ").Append(R(cg.alpha)); break;
                }
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static Rig Reach(string language, ScreenState s)
    {
        var plan = s.OlderMap ? new List<SceneDefinition> { new(LevelMapScene.SceneName, LevelMapScene.Build) } : null;
        var r = new Rig(language, s.Fill, plan);
        s.Reach(r);
        return r;
    }

    static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n'); var lb = b.Split('\n');
        var onlyB = lb.Except(la).Take(3);
        return string.Join(" | ", onlyB);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryControlOnTheScreenAnswersATapAtItsCentre(string language, string screen)
    {
        var state = Screens.Single(s => s.Name == screen);
        List<string> names;
        string still;
        using (var r = Reach(language, state))
        {
            names = Controls(r.World).Select(PathOf).ToList();
            r.Host.Step(2 + Settle);
            still = Snapshot(r);
        }
        using (var again = Reach(language, state))
        {
            again.Host.Step(2 + Settle);
            Assert.True(still == Snapshot(again), $"{screen} does not come out the same twice: {FirstDifference(still, Snapshot(again))}");
        }
        Assert.NotEmpty(names);

        var faults = new List<string>();
        foreach (var path in names)
        {
            using var r = Reach(language, state);
            var go = r.World.AllObjects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && PathOf(o) == path);
            if (go == null) { faults.Add($"{path}: gone on the second visit"); continue; }
            var at = TapPoint(go);
            var hit = r.World.GetSystem<UiSystem>().Raycast(at)?.gameObject;
            var inert = Inert.FirstOrDefault(i => i.screen == screen && i.control == go.name);
            string name = $"{screen} [{language}] {path}";
            if (!Under(hit, go))
            {
                // Under a panel meant to cover it the control is out of reach; anywhere else the tap is lost.
                var cover = hit != null && !Under(go, hit) ? CoverOf(screen, hit) : null;
                string lost = $"{name}: a tap there reaches {(hit == null ? "nothing" : PathOf(hit))}";
                output.WriteLine(cover != null ? $"{name}: covered by {cover}, as meant" : lost);
                if (cover == null) faults.Add(lost);
                continue;
            }
            r.Tap(at);
            r.Host.Step(Settle);
            bool changed = Snapshot(r) != still;
            string line = name + (changed ? ": answers" : ": does nothing");
            if (inert.control != null) line += $" (meant: {inert.why})";
            output.WriteLine(line);
            if (changed == (inert.control != null)) faults.Add(line);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

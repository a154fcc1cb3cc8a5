/*
 * Builds a small game around the level selects and gives tests the means to drive it and look at
 * it. The constructor fills a build list with scenes, creates the host and points it at a
 * temporary data folder, the Finger and a recording audio backend. Tests then write progress or
 * layouts, open a screen, and move the finger; the pointer methods each step the host so that the
 * input is sampled. Progress lives in Prefs, which the screens and the test share. Dispose closes
 * the host and removes the folder.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

/// <summary>
/// The game's road around the level selects, headless at 1/64 s: a start screen with the settings holder,
/// both level-select screens as the game builds them, empty level scenes that record themselves as last
/// played, and a settings screen. A finger can press, drag and let go on the 1080 x 1920 screen.
/// </summary>
sealed class SelectRoadFixture : IDisposable
{
    /// <summary>
    /// A power of two, so seconds convert to frames without rounding: 2 s is exactly 128 frames.
    /// </summary>
    public const float Frame = 1f / 64f;

    /// <summary>The primary pointer, as a test moves it.</summary>
    public sealed class Finger : IInputBackend
    {
        /// <summary>
        /// Setting these fields does nothing until the engine next calls Sample, so a change needs
        /// a step to be seen. Two changes between steps arrive as one.
        /// </summary>
        public Vector2 Position;
        public bool Held;
        public void Sample(InputState state) => state.SetPointer(Position, Held);
    }

    public readonly HeadlessHost Host;
    public readonly Preferences Prefs;
    public readonly Finger Pointer = new();
    /// <summary>
    /// Inside this class the name Log means this field, which is why the constructor writes the
    /// engine's Log type with its namespace.
    /// </summary>
    public readonly LogCapture Log = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly string DataFolder;
    /// <summary>The settings holder's music source, which the level buttons play their reveal sound on.</summary>
    public AudioSource? MusicSource => SettingsChecker.Instance?.musicSource;

    /// <summary>Runs after a level-select scene is built and before it wakes: remove a reference, say.</summary>
    public Action<SceneContext>? AfterSelectBuilt;

    public SelectRoadFixture(int normalLevels = 6, int easyLevels = 4, bool settingsHolder = true, Preferences? prefs = null)
    {
        Velmora.Engine.Log.WriteToConsole = false;
        Prefs = prefs ?? new Preferences();
        // A fresh name for each fixture keeps tests that run at the same time out of each other's
        // layouts.
        DataFolder = Path.Combine(Path.GetTempPath(), "velmora-select-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        // The screens read their words from the game's own string tables.
        var tables = Path.Combine(DataFolder, "localization");
        // The tables are copied because the packaged data path points at this folder. The levels
        // folder is left out, so a select screen finds only the layouts a test writes with
        // WriteLayout.
        Directory.CreateDirectory(tables);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "localization")))
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));

        var plan = new List<SceneDefinition>();
        // Every build index first gets a definition with a null builder, and the real scenes then
        // replace those at their planned places. The level selects treat a null builder as no
        // level, so normalLevels: 3 gives three pages.
        for (int i = 0; i < BuildList.Size; i++) plan.Add(new SceneDefinition($"Empty {i}", null));
        plan[0] = new SceneDefinition(SceneName.StartScreen, ctx => StartScreen(ctx, settingsHolder));
        plan[SceneBuildIndexPlan.EasyLevelSelectBuildIndex] = new SceneDefinition("EasyLevelSelect", ctx => Select(ctx, LevelSelectScenes.BuildEasy, settingsHolder));
        plan[SceneBuildIndexPlan.NormalLevelSelectBuildIndex] = new SceneDefinition("NormalLevelSelect", ctx => Select(ctx, LevelSelectScenes.BuildNormal, settingsHolder));
        plan[SceneBuildIndexPlan.SettingsBuildIndex] = new SceneDefinition(SceneName.SettingsScreen, ctx => ctx.Create("Navigator").AddComponent<LevelSelectScript>());
        // The index comes from the plan, not from the loop: normal level 1 goes to build index 2,
        // and easy level 1 to 29.
        for (int n = 1; n <= normalLevels; n++)
            plan[SceneBuildIndexPlan.BuildIndexOfLevel(n, LevelMode.Normal)] = new SceneDefinition(LevelKeys.LevelSceneName(n, LevelMode.Normal), ctx => LevelScene(ctx, false));
        for (int n = 1; n <= easyLevels; n++)
            plan[SceneBuildIndexPlan.BuildIndexOfLevel(n, LevelMode.Easy)] = new SceneDefinition(LevelKeys.LevelSceneName(n, LevelMode.Easy), ctx => LevelScene(ctx, true));

        // The data path and both backends are set before any test opens a scene, so the first
        // screen built already reads from this folder and this finger.
        Host = new HeadlessHost(plan, Prefs, Frame);
        Host.World.Platform.PackagedDataPath = DataFolder;
        Host.World.GetSystem<InputSystem>().Backend = Pointer;
        Host.World.GetSystem<AudioSystem>().Backend = Audio;
    }

    void Select(SceneContext ctx, Action<SceneContext> build, bool settingsHolder)
    {
        build(ctx);
        // Destroyed at once rather than at the end of the frame, so that the holder is gone before
        // AfterSelectBuilt runs and before the scene wakes.
        if (!settingsHolder) ctx.World.DestroyImmediate(ctx.World.FindFirst<SettingsChecker>()?.gameObject);
        AfterSelectBuilt?.Invoke(ctx);
    }

    static void StartScreen(SceneContext ctx, bool settingsHolder)
    {
        if (settingsHolder) SceneParts.Services(ctx);
        ctx.Create("Navigator").AddComponent<LevelSelectScript>();
    }

    static void LevelScene(SceneContext ctx, bool easy)
    {
        ctx.Create("Navigator").AddComponent<LevelSelectScript>().isEasyMode = easy;
        ctx.Create("Level End").AddComponent<EndLevel>();
    }

    // --- driving the game ---------------------------------------------------------------------------------
    /// <summary>Loads a scene and runs its first frame.</summary>
    public SelectRoadFixture Open(int buildIndex)
    {
        Host.World.LoadScene(buildIndex);
        Host.Step();
        return this;
    }

    public SelectRoadFixture OpenNormal() => Open(SceneBuildIndexPlan.NormalLevelSelectBuildIndex);
    public SelectRoadFixture OpenEasy() => Open(SceneBuildIndexPlan.EasyLevelSelectBuildIndex);

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float seconds) => Host.StepSeconds(seconds);
    /// <summary>
    /// The limit is in simulated seconds: 30 s allows 1920 frames. The result tells whether the
    /// condition was met, so callers should assert on it.
    /// </summary>
    public bool Until(Func<bool> condition, float maxSeconds = 30f) => Host.StepUntil(condition, (int)(maxSeconds / Frame));

    public string ActiveScene => Host.World.ActiveScene?.Name ?? "";

    /// <summary>Lets the fade-in end, so that touches reach the screen below it.</summary>
    public void PastFadeIn() => Seconds(0.6f);

    /// <summary>
    /// The finger stays down after this until Release, so MoveTo in between is a drag.
    /// </summary>
    public void Press(Vector2 at) { Pointer.Position = at; Pointer.Held = true; Step(); }
    public void MoveTo(Vector2 at) { Pointer.Position = at; Step(); }
    /// <summary>
    /// Position is left as it was, so the finger lifts where it last stood.
    /// </summary>
    public void Release() { Pointer.Held = false; Step(); }

    public void Tap(Vector2 at) { Press(at); Release(); }

    /// <summary>Drags horizontally by dx pixels in a few moves and lets go.</summary>
    public void Drag(Vector2 from, float dx)
    {
        // With dx = -400 the finger presses, moves to -100, -200, -300 and -400 from the start,
        // and lets go there: six frames in all. The steps in between let the screen see movement
        // rather than a single jump.
        Press(from);
        for (int i = 1; i <= 4; i++) MoveTo(from + new Vector2(dx * i / 4f, 0f));
        Release();
    }

    /// <summary>Centre of an object's rectangle on the screen.</summary>
    public static Vector2 CentreOf(GameObject go)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre.
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    public Vector2 CentreOf(string objectName) => CentreOf(Object(objectName));

    // --- looking at it ------------------------------------------------------------------------------------
    public LevelCarouselManager Carousel => LevelCarouselManager.Instance ?? throw new InvalidOperationException("No carousel in " + ActiveScene);

    /// <summary>
    /// levelIndex counts from 1, unlike the carousel's index, which counts from 0.
    /// </summary>
    public LevelButtonBase Button(int level)
    {
        foreach (var b in Host.World.FindAll<LevelButtonBase>())
            if (b.levelIndex == level) return b;
        throw new InvalidOperationException($"No button for level {level} in {ActiveScene}");
    }

    /// <summary>
    /// Searches again through inactive objects when Find has no result, so panels that are hidden
    /// can be looked up too.
    /// </summary>
    public GameObject Object(string name) =>
        Host.World.Find(name) ?? FindInactive(name) ?? throw new InvalidOperationException($"No object \"{name}\" in {ActiveScene}");

    GameObject? FindInactive(string name)
    {
        foreach (var o in Host.World.AllObjects) if (!o.IsDestroyed && o.name == name) return o;
        return null;
    }

    public MoonGuideActivation Guide => Host.World.FindFirst<MoonGuideActivation>(includeInactive: true)!;
    public CanvasGroup GuidePanel => Guide.MoonInstructionPanel!;
    public string Counter => Carousel.MoonsCollected!.text;
    public bool BlockShown => Object("BlockUIPanel").ActiveSelf;

    /// <summary>
    /// A key that was never written reads as 0, the same as one set to 0.
    /// </summary>
    public int Int(string key) => Prefs.GetInt(key, 0);

    /// <summary>
    /// Counts entries whose whole message equals the line; a part of a message does not match.
    /// </summary>
    public int Count(string line) => Log.Entries.Count(e => e.Message == line);

    // --- writing progress as the level end would ----------------------------------------------------------
    /// <summary>A first completion of the level with the given medals earned (animation not yet shown).</summary>
    public void Complete(int level, LevelMode mode, params MedalKind[] medals)
    {
        string scene = LevelKeys.LevelSceneName(level, mode);
        // Completion is stored twice, once under the scene name and once under the level number,
        // and both keys have to agree.
        Prefs.SetInt(LevelKeys.SceneProgressKey(ProgressKey.CompletedPrefix(mode), scene), 1);
        Prefs.SetInt(LevelKeys.LevelNumberKey(ProgressKey.CompletedFormat(mode), level), 1);
        // 0 marks the completion as not yet shown, which is what makes the next visit to the level
        // select play it and count the medals.
        Prefs.SetInt(LevelKeys.SceneProgressKey(ProgressKey.AnimPlayedPrefix(mode), scene), 0);
        foreach (var m in medals) Prefs.SetInt(MedalKeys.Earned(m, scene), 1);
        Prefs.Save();
    }

    /// <summary>A level whose completion was shown and whose medals were counted into moons before.</summary>
    public void Counted(int level, LevelMode mode, params MedalKind[] medals)
    {
        string scene = LevelKeys.LevelSceneName(level, mode);
        // Has to come first, because Complete sets the animation key back to 0 and the next line
        // raises it to 1.
        Complete(level, mode, medals);
        Prefs.SetInt(LevelKeys.SceneProgressKey(ProgressKey.AnimPlayedPrefix(mode), scene), 1);
        foreach (var m in medals) Prefs.SetInt(MedalKeys.Counted(m, scene), 1);
        string total = mode == LevelMode.Easy ? MoonKey.TotalEasyMoons : MoonKey.TotalMoons;
        // Adds to the total of the mode: two medals on top of 3 moons give 5. A second call for
        // the same level adds its medals again.
        Prefs.SetInt(total, Prefs.GetInt(total, 0) + medals.Length);
    }

    public void WriteLayout(int level, LevelMode mode, int unlockMoons)
    {
        // Call this before opening the level select, which takes its thresholds from these files
        // as it is built. The layout holds just one straight track and a finish.
        bool easy = mode == LevelMode.Easy;
        string scene = LevelKeys.LevelSceneName(level, mode);
        string json = $$"""
            {
              "scene": "{{scene}}",
              "buildIndex": {{SceneBuildIndexPlan.BuildIndexOfLevel(level, mode)}},
              "isEasyMode": {{(easy ? "true" : "false")}},
              "inEasyModeLevel": {{(easy ? "true" : "false")}},
              "unlockMoons": {{unlockMoons}},
              "tracks": [ { "id": "a", "points": [[0, 0], [10, 0]] } ],
              "objects": [ { "kind": "finish", "track": "a", "percent": 1 } ]
            }
            """;
        var folder = Path.Combine(DataFolder, LevelSelectScenes.LevelsFolder);
        Directory.CreateDirectory(folder);
        // Level 2 becomes level-02.json, or level-02-ez.json in easy mode. The name has to keep
        // this form for the level select to find it.
        File.WriteAllText(Path.Combine(folder, $"level-{level.ToString("00", System.Globalization.CultureInfo.InvariantCulture)}{(easy ? "-ez" : "")}.json"), json);
    }

    public void Dispose()
    {
        // The host closes before the folder is deleted, so that nothing of its own still holds a
        // file there. A folder that cannot be removed because of an IOException is left behind
        // rather than failing the test.
        Log.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

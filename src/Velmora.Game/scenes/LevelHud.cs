using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// The level's heads-up pieces beside the controls: the orb counter, the medal panel and orb tally on the
/// end panel, and the pause button with its menu. The control buttons at the bottom stay clear.
/// </summary>
public static class LevelHud
{
    public const string CounterName = "OrbCounter";
    public const string MedalPanelName = "MedalPanel";
    public const string EndOrbTallyName = "OrbTally";
    public const string PauseButtonName = "PauseButton";
    public const string PauseMenuName = "PauseMenu";
    public const string PauseWindowName = "Panel";
    public const string ResumeButtonName = "ResumeButton";
    public const string RestartButtonName = "RestartButton";
    public const string LevelsButtonName = "LevelsButton";

    // Medal colours: earned ones glow in the mode's colour; the others stay a faint ghost without glow.

    public static void Add(SceneContext ctx, LevelBuilder.Built level, GameObject canvas, LevelLayout layout)
    {
        bool easy = layout.isEasyMode;

        // In an easy level the orbs feed the chain meter, so the counter would stand at 0 all the way.
        if (!easy)
        {
            var counter = OrbCounter(canvas, level, OrbsIn(layout));
            var trace = ctx.World.FindFirst<RideTrace>();
            if (trace.IsPresent()) trace.counter = counter;
        }

        var endPanel = FindUnder(canvas, "EndPanel");
        if (endPanel == null) Log.Warning("LevelHud: no \"EndPanel\" under the level canvas; the level has no medal panel.");
        else MedalPanel(endPanel, level, easy);

        PauseMenu(ctx, level, canvas);
    }

    static int OrbsIn(LevelLayout layout)
    {
        int n = 0;
        foreach (var o in layout.objects) if (o.Kind is OrbKind) n++;
        return n;
    }

    static GameObject OrbCounter(GameObject canvas, LevelBuilder.Built level, int orbs)
    {
        var go = UiKit.Rect(canvas, CounterName, new Vector2(0.5f, 1f), new Vector2(0f, -195f), new Vector2(300f, 90f));
        var pill = UiKit.Image(go, UiKit.PanelColor.WithAlpha(0.7f), UiShape.RoundedRect, 45f);
        pill.raycastTarget = false;
        var iconGo = UiKit.Rect(go, "OrbIcon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(46f, 46f));
        var icon = UiKit.Image(iconGo, Look.Yellow, UiShape.Circle);
        icon.raycastTarget = false;
        var glow = new UiMaterial("Orb Counter Glow");
        glow.SetColor("_GlowColor", Look.Yellow);
        glow.SetFloat("_Intensity", 3f);   // the respawn pulse rises from here and settles back
        icon.material = glow;
        var text = UiKit.Label(go, "OrbCount", orbs > 0 ? "0/" + Log.Str(orbs) : "", 58f, new Vector2(0f, 0.5f), new Vector2(180f, 0f),
            new Vector2(190f, 86f), TextAlignment.MidlineLeft);

        var counter = go.AddComponent<ScoreCounter>();
        counter._EndLevelScriptRef = level.EndLevel;
        counter._PlayerRef = level.Runner;
        counter.ScoreUIimage = icon;
        counter.scoreText = text;
        return go;
    }

    /// <summary>
    /// The level's name at the top of the screen while it is played, in the player's language, on a dark pill
    /// so that it reads over a bright track passing beneath.
    /// </summary>
    public static TextLabel LevelTitle(GameObject canvas, string entry, params string[] values)
    {
        var pill = UiKit.Rect(canvas, "LevelNamePill", new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(600f, 74f));
        UiKit.Image(pill, UiKit.PanelColor.WithAlpha(0.72f), UiShape.RoundedRect, 37f).raycastTarget = false;
        var label = UiKit.Label(pill, "LevelName", "", 44f, new Vector2(0.5f), Vector2.Zero, new Vector2(580f, 70f),
            color: Look.SoftText);
        UiKit.Localize(label, entry, values);
        return label;
    }

    static void MedalPanel(GameObject endPanel, LevelBuilder.Built level, bool easy)
    {
        var row = UiKit.Rect(endPanel, MedalPanelName, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(840f, 240f));
        if (easy && level.Chain.IsPresent())
        {
            var line = endPanel.FindChild("Subtitle");
            var shows = line?.AddComponent<EndLineByResult>();
            if (shows != null) { shows.chain = level.Chain; shows.line = line!.GetComponent<LocalizedText>(); }
        }
        var display = row.AddComponent<AchievementPanelDisplay>();
        var lit = easy ? UiKit.Accent : UiKit.Gold;
        display.AchievedColor = lit;
        display.NotAchievedColor = Look.NotEarned;

        if (easy)
        {
            display.ChainAchieved = Medal(row, "Chain", "MedalChain", UiShape.Ring, -200f, 360f);
            display.PerfectFlowAchieved = Medal(row, "PerfectFlow", "MedalPerfectFlow", UiShape.Diamond, 200f, 360f);
            return;
        }
        OrbsMedal(row, display, level.EndLevel, -270f);
        display.ClockAchieved = Medal(row, "Clock", "MedalClock", UiShape.Ring, 0f, 250f);
        display.ColorAchieved = Medal(row, "Color", "MedalColour", UiShape.Diamond, 270f, 250f);
    }

    /// <summary>
    /// The tutorial's end panel: it can give only the orbs medal (it has no clock and teaches the colour
    /// switch), so that one stands alone in the middle of the medal row, with the orbs of the finishing ride.
    /// </summary>
    public static void TutorialMedalPanel(GameObject endPanel, EndLevel end)
    {
        var row = UiKit.Rect(endPanel, MedalPanelName, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(840f, 240f));
        var display = row.AddComponent<AchievementPanelDisplay>();
        display.AchievedColor = UiKit.Gold;
        display.NotAchievedColor = Look.NotEarned;
        OrbsMedal(row, display, end, 0f);
    }

    static void OrbsMedal(GameObject row, AchievementPanelDisplay display, EndLevel end, float x)
    {
        display.PointsAchieved = Medal(row, "Orbs", "MedalOrbs", UiShape.Circle, x, 250f);
        // The orbs of the finishing attempt, under their medal's name and well above the buttons.
        var tally = UiKit.Label(row, EndOrbTallyName, "", 40f, new Vector2(0.5f, 1f), new Vector2(x, -210f), new Vector2(240f, 54f),
            color: UiKit.TextColor.WithAlpha(0.8f));
        var score = tally.gameObject.AddComponent<ScoreUI>();
        score._EndLevelScriptRef = end;
        score.scoreText = tally;
    }

    static Image Medal(GameObject row, string kind, string captionEntry, UiShape shape, float x, float captionWidth)
    {
        var go = UiKit.Rect(row, "Medal " + kind, new Vector2(0.5f, 1f), new Vector2(x, -70f), new Vector2(110f, 110f));
        var img = UiKit.Image(go, Look.NotEarned, shape);
        img.raycastTarget = false;
        if (shape == UiShape.Ring) img.ringThickness = 0.28f;
        var m = new UiMaterial("Medal " + kind);
        m.SetColor("_Color", Look.NotEarned);
        m.SetColor("_GlowColor", Look.NotEarned);
        m.SetFloat("_Intensity", 0f);
        img.material = m;
        UiKit.Words(row, "Caption " + kind, captionEntry, 40f, new Vector2(0.5f, 1f), new Vector2(x, -155f), new Vector2(captionWidth, 56f),
            color: Look.SoftText);
        return img;
    }

    static void PauseMenu(SceneContext ctx, LevelBuilder.Built level, GameObject canvas)
    {
        var (anim, resume, restart, levels) = PauseWindow(canvas);

        var manager = ctx.Create("GameManager").AddComponent<GameManager>();
        manager.PauseAnim = anim;
        manager.playerAnimator = level.Runner.playerAnimator;
        level.Pause = manager;

        // The pause button rides with the controls, so the level end puts it away with them.
        var controls = canvas.FindChild("Controls");
        if (controls == null) Log.Warning("LevelHud: no \"Controls\" under the level canvas; the pause button sits on the canvas.");
        var pause = UiKit.Button(controls ?? canvas, PauseButtonName, "II", new Vector2(0f, 1f), new Vector2(110f, -110f), new Vector2(130f, 130f),
            UiKit.PanelColor, 60f, UiKit.Accent);
        pause.onClick.AddPersistentListener(manager.PauseGame);
        resume.onClick.AddPersistentListener(manager.UnPauseGame);
        BackGesture.On(canvas).Way(resume, () => manager.isPaused).Way(pause, () => !manager.isPaused);

        // The navigator is made after this, so the two routes look it up when pressed.
        restart.onClick.AddPersistentListener(() =>
        {
            if (level.Navigator.IsPresent()) level.Navigator.RestartLevel();
            else Log.Warning("LevelHud: the level has no navigator; RESTART does nothing.");
        });
        levels.onClick.AddPersistentListener(() =>
        {
            if (level.Navigator.IsPresent()) level.Navigator.LoadLevelSelect();
            else Log.Warning("LevelHud: the level has no navigator; LEVELS does nothing.");
        });
    }

    /// <summary>
    /// The pause menu's window: a shade over the level, the title and the three ways on. The menu root stays
    /// shown so the pause can find it by its tag; its animator shows and hides the window in real time.
    /// </summary>
    public static (Animator anim, Button resume, Button restart, Button levels) PauseWindow(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, PauseMenuName);
        root.tag = Tags.UIMenu;
        var window = UiKit.Fill(root, PauseWindowName);
        var backdrop = UiKit.Image(window, Look.EndBackdrop);
        backdrop.raycastTarget = true;   // nothing behind the menu takes a press while paused
        window.AddComponent<CanvasGroup>();
        var box = UiKit.Rect(window, "Window", new Vector2(0.5f), new Vector2(0f, 60f), new Vector2(760f, 900f));
        UiKit.Image(box, UiKit.PanelColor.WithAlpha(0.97f), UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.6f);
        UiKit.Words(box, "Title", "Paused", 96f, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(700f, 130f), color: UiKit.Gold, glow: true);
        var resume = UiKit.Button(box, ResumeButtonName, "RESUME", new Vector2(0.5f, 1f), new Vector2(0f, -360f), new Vector2(560f, 160f),
            Look.GoldButton, 62f, UiKit.Gold, Look.DarkInk);
        var restart = UiKit.Button(box, RestartButtonName, "RESTART", new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(560f, 140f),
            UiKit.ButtonColor, 56f, UiKit.Accent);
        var levels = UiKit.Button(box, LevelsButtonName, "LEVELS", new Vector2(0.5f, 1f), new Vector2(0f, -730f), new Vector2(560f, 140f),
            UiKit.ButtonColor, 56f, UiKit.Accent);
        UiKit.LocalizeLabel(resume.gameObject, "Resume");
        UiKit.LocalizeLabel(restart.gameObject, "Restart");
        UiKit.LocalizeLabel(levels.gameObject, "Levels");

        var open = new AnimationClip("Open", 0.25f)
            .Curve(PauseWindowName, "active", CurveInterpolation.Linear, new Keyframe(0f, 1f))
            .Curve(PauseWindowName, "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f))
            .Curve(PauseWindowName, "scale", CurveInterpolation.Smooth, new Keyframe(0f, 0.92f), new Keyframe(0.25f, 1f));
        var closed = new AnimationClip("Closed", 0.1f, loop: true).Curve(PauseWindowName, "active", AnimationCurve.Constant(0f));
        var controller = new AnimatorController("PauseMenu");
        controller.AddBool("PauseGame");
        controller.AddState("Closed", closed);
        controller.AddState("Open", open);
        controller.AddTransition("Closed", "Open", AnimatorCondition.Bool("PauseGame", true));
        controller.AddTransition("Open", "Closed", AnimatorCondition.Bool("PauseGame", false));
        controller.DefaultState = "Closed";
        var anim = root.AddComponent<Animator>();
        anim.controller = controller;
        anim.updateMode = AnimatorUpdateMode.Unscaled;   // the menu opens while time stands still
        window.SetActive(false);
        return (anim, resume, restart, levels);
    }

    /// <summary>The first object of that name below the root, hidden ones included.</summary>
    internal static GameObject? FindUnder(GameObject root, string name)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed) continue;
            if (c.name == name) return c;
            var found = FindUnder(c, name);
            if (found != null) return found;
        }
        return null;
    }
}

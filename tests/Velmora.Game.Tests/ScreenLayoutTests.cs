/*
 * Drives a headless build of the game to named screens and judges the draw list the UI system
 * leaves behind. Each theory case writes a language into the preferences, then Reach steps the
 * host and pauses at every moment worth measuring, while LayoutProblems inspects the world as it
 * stands at that pause. Geometry is compared as Box values in screen pixels with y growing upward,
 * and text is measured by Ink with the window's font rather than by its label's rectangle. A
 * separate test projects the start screen's track and orbs through the camera and compares them
 * with the same kind of boxes.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// Every screen in every offered language, laid out as the window lays it out and measured with the window's
/// font: no text leaves the screen or the panel it sits on (nor comes within a finger's breadth of a button's
/// edge), no two texts overlap, no text runs into a button, an icon or a picture it does not sit on, and no button
/// shares its spot with anything but what it sits on.
/// </summary>
public class ScreenLayoutTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Loaded on first use and then shared by all cases. Lazy keeps an exception thrown by its
    /// factory, so a missing font fails each case that measures text with this same message.
    /// </summary>
    static readonly Lazy<FontMetrics> Font = new(() =>
    {
        Assert.True(File.Exists(FontMetrics.DejaVuSans), $"The window's font {FontMetrics.DejaVuSans} is missing (package fonts-dejavu-core).");
        return FontMetrics.Load(FontMetrics.DejaVuSans);
    });

    public static readonly string[] Locales = { "en", "ar", "fr", "de", "it", "es", "fa" };

    /// <summary>The screens and the states they can be in, each reached as a player reaches it.</summary>
    public static readonly string[] Screens =
    {
        "start", "settings", "reset dialog", "credits",
        "levels", "levels locked page", "levels completed page", "easy levels", "moon guide", "easy moon guide",
        "photo mode", "photo preview",
        "level ready", "level playing", "level paused", "level end", "easy level playing", "easy level end",
        "tutorial ready", "tutorial tip", "tutorial paused", "tutorial end",
    };

    /// <summary>
    /// Crosses 22 screens with 7 languages, which gives 154 cases. A name in Screens needs a
    /// matching branch in Reach, or its cases fail with an ArgumentException.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var s in Screens) foreach (var l in Locales) yield return new object[] { s, l };
    }

    public static IEnumerable<object[]> ScreensOnly() => Screens.Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoTextLeavesItsPlaceOrRunsIntoAnother(string screen, string locale)
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        // The language has to be stored before the host launches, because the start screen
        // restores it from these preferences.
        prefs.SetString(LanguageKey.SelectedLanguage, locale);
        using var host = new HeadlessHost(BuildList.Create(Assets), prefs);
        var problems = new List<string>();
        // Reach is lazy: the host moves on only when the loop asks for the next moment. AddRange
        // therefore has to finish reading the layout here, before the world changes again.
        foreach (var moment in Reach(host, prefs, screen))
            problems.AddRange(LayoutProblems(host.World, moment));
        // Problems carry their moment's name, so Distinct merges repeats within one moment but
        // keeps the same fault seen at two moments.
        Assert.True(problems.Count == 0, $"{screen} in {locale}:\n  " + string.Join("\n  ", problems.Distinct()));
    }

    /// <summary>Opens the screen and yields each moment worth a look (a name for the report).</summary>
    internal static IEnumerable<string> Reach(HeadlessHost host, Preferences prefs, string screen)
    {
        var w = host.World;
        // Invokes the handler directly, with no pointer or hit test. Callers step the host
        // afterwards so that whatever the press opens has time to appear.
        void Click(string name)
        {
            var go = w.Find(name);
            Assert.True(go != null, $"no active \"{name}\" to press on the {screen} screen");
            go!.GetComponent<Button>()!.onClick.Invoke();
        }
        // Every screen is reached through the start screen, as a player reaches it: by then the language is restored.
        void Open(int buildIndex, float seconds = 1.5f)
        {
            host.Launch();
            host.StepSeconds(0.5f);
            // Launch already shows build index 0, so the start screen is not loaded a second time.
            if (buildIndex != 0) w.LoadScene(buildIndex);
            host.StepSeconds(seconds);
        }
        void Progress()
        {
            // Level 1 finished with every medal, level 2 open, level 3 still shut.
            prefs.SetInt("LevelCompleted_Level 1", 1);
            prefs.SetInt("LevelAnimPlayed_Level 1", 1);
            // Three moons agree with the three medals set for level 1 just below.
            prefs.SetInt(MoonKey.TotalMoons, 3);
            foreach (var k in new[] { "MedalOrbs_", "MedalClock_", "MedalColor_" }) prefs.SetInt(k + "Level 1", 1);
            foreach (var k in new[] { "OrbMedalCounted_", "ClockMedalCounted_", "ColorMedalCounted_" }) prefs.SetInt(k + "Level 1", 1);
        }
        // The last played level decides which page the carousel opens on, and it is stored as a
        // build index, not a level number. Both it and the progress must be in the preferences
        // before the scene is built.
        void OpenLevelSelectAt(int level)
        {
            Progress();
            prefs.SetInt(NavigationKey.LastPlayedLevel, SceneBuildIndexPlan.BuildIndexOfLevel(level, LevelMode.Normal));
            Open(SceneBuildIndexPlan.NormalLevelSelectBuildIndex, 3f);
        }
        int level2 = SceneBuildIndexPlan.BuildIndexOfLevel(2, LevelMode.Normal);
        int easy1 = SceneBuildIndexPlan.BuildIndexOfLevel(1, LevelMode.Easy);
        int tutorial = SceneBuildIndexPlan.FirstNormalLevelBuildIndex;
        switch (screen)
        {
            case "start": Open(0, 3f); yield return "shown"; break;
            case "settings": Open(SceneBuildIndexPlan.SettingsBuildIndex); yield return "shown"; break;
            case "reset dialog": Open(SceneBuildIndexPlan.SettingsBuildIndex); Click("ResetButton"); host.StepSeconds(1f); yield return "asking"; break;
            case "credits":
                Open(CreditsScene.BuildIndex, 0.5f);
                // The credits move, so one look is not enough: twelve samples 2.5 seconds apart
                // run from 3.0 to 30.5 seconds. The 0.5 in the label is the time Open has already
                // spent on the scene.
                for (int i = 0; i < 12; i++) { host.StepSeconds(2.5f); yield return $"after {2.5f * (i + 1) + 0.5f:0.0} s"; }
                break;
            case "levels": OpenLevelSelectAt(2); yield return "level 2 open"; break;
            case "levels locked page": OpenLevelSelectAt(3); yield return "level 3 shut"; break;
            case "levels completed page": OpenLevelSelectAt(1); yield return "level 1 done"; break;
            case "easy levels": Open(SceneBuildIndexPlan.EasyLevelSelectBuildIndex, 3f); yield return "shown"; break;
            case "moon guide": OpenLevelSelectAt(2); Click("MoonGuideButton"); host.StepSeconds(1.5f); yield return "open"; break;
            case "easy moon guide": Open(SceneBuildIndexPlan.EasyLevelSelectBuildIndex, 3f); Click("MoonGuideButton"); host.StepSeconds(1.5f); yield return "open"; break;
            case "photo mode": OpenLevelSelectAt(1); Click("PhotoModeButton"); host.StepSeconds(1.5f); yield return "framing"; break;
            case "photo preview":
            {
                OpenLevelSelectAt(1);
                Click("PhotoModeButton"); host.StepSeconds(1.5f);
                // Headless there is no picture to take: the preview is shown as it shows after a shutter press,
                // with the confirmation of a save.
                var panel = FindAny(w, "PreviewPanel")!;
                // The panel starts inactive, which is why it is looked up with FindAny and not
                // with Find.
                panel.SetActive(true);
                FindAny(w, "SaveConfirmation")!.SetActive(true);
                host.StepSeconds(0.5f);
                yield return "preview";
                break;
            }
            case "level ready": Open(level2); yield return "before the start"; break;
            case "level playing":
                Open(level2); Click("StartButton"); host.StepSeconds(2f); yield return "riding";
                // The countdown is switched on by hand, so the case does not depend on catching a
                // magnet. The single step lets the timer into the draw list before it is measured.
                FindAny(w, "MagnetTimer")!.SetActive(true); host.Step(); yield return "with a magnet's countdown";
                break;
            case "level paused": Open(level2); Click("StartButton"); host.StepSeconds(1f); Click(LevelHud.PauseButtonName); host.StepSeconds(1f); yield return "paused"; break;
            case "level end": Open(level2); Click("StartButton"); host.StepSeconds(1f); EndNow(host); yield return "finished"; break;
            case "easy level playing":
                Open(easy1); Click("StartButton"); host.StepSeconds(2f); yield return "riding";
                FindAny(w, "MagnetTimer")!.SetActive(true); host.Step(); yield return "with a magnet's countdown";
                break;
            case "easy level end": Open(easy1); Click("StartButton"); host.StepSeconds(1f); EndNow(host); yield return "finished"; break;
            case "tutorial ready": Open(tutorial); yield return "before the start"; break;
            case "tutorial tip":
                Open(tutorial); Click("StartButton");
                // The limit of 64 * 30 = 1920 makes a tip that fails to open a failed assertion
                // instead of an endless loop.
                Assert.True(host.StepUntil(() => w.Find("InstructionMenu") != null, 64 * 30), "the tutorial's first tip never opened");
                host.StepSeconds(2f);
                yield return "first tip";
                break;
            case "tutorial paused": Open(tutorial); Click("StartButton"); host.StepSeconds(1f); Click(LevelHud.PauseButtonName); host.StepSeconds(1f); yield return "paused"; break;
            case "tutorial end": Open(tutorial); Click("StartButton"); host.StepSeconds(1f); EndNow(host); yield return "finished"; break;
            // As this is an iterator, an unknown name throws when the first moment is asked for,
            // not when Reach is called.
            default: throw new ArgumentException(screen);
        }
    }

    /// <summary>Shows the end panel as the level end does once its records are written.</summary>
    static void EndNow(HeadlessHost host)
    {
        var end = host.World.FindFirst<Velmora.Game.Level.EndLevel>()!;
        // The riding display goes first, since otherwise it would be measured together with the
        // end panel. The trigger then plays the panel's animation without a finished run, and the
        // steps give it time to come in.
        end.ObjectsToTurnOff?.SetActive(false);
        end._Anim!.SetTrigger("LevelEnded");
        host.StepSeconds(1.5f);
    }

    /// <summary>
    /// Searches inactive objects too, but only those with a RectTransform. The first match wins,
    /// and null means that no UI object has the name.
    /// </summary>
    static GameObject? FindAny(World w, string name)
    {
        foreach (var rt in w.FindAll<RectTransform>(includeInactive: true))
            if (rt.gameObject.name == name) return rt.gameObject;
        return null;
    }

    /// <summary>
    /// An axis-aligned rectangle in screen pixels; (x0, y0) is the lower left corner and (x1, y1)
    /// the upper right.
    /// </summary>
    readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        /// <summary>
        /// Boxes must intrude on each other by more than the slack on both axes. With slack 1,
        /// spans 0 to 10 and 9.5 to 20 do not overlap, because 9.5 is not below 9.
        /// </summary>
        public bool Overlaps(Box o, float slack) => x0 < o.x1 - slack && o.x0 < x1 - slack && y0 < o.y1 - slack && o.y0 < y1 - slack;
        /// <summary>
        /// The margin narrows the sides alone; top and bottom may touch the edge exactly.
        /// </summary>
        public bool Contains(Box o, float margin) => o.x0 >= x0 + margin && o.x1 <= x1 - margin && o.y0 >= y0 && o.y1 <= y1;
        /// <summary>
        /// A box that merely touches the screen's edge from outside counts as outside.
        /// </summary>
        public bool Outside(float w, float h) => x1 <= 0 || y1 <= 0 || x0 >= w || y0 >= h;
        public override string ToString() => $"({x0:0},{y0:0})-({x1:0},{y1:0})";
    }

    /// <summary>
    /// Takes the extremes of all four corners, because a rotated or mirrored item has no fixed
    /// lowest or leftmost corner. A tilted item gets the larger upright box around it.
    /// </summary>
    static Box BoxOf(in UiDrawItem it)
    {
        float x0 = MathF.Min(MathF.Min(it.lowerLeft.X, it.upperLeft.X), MathF.Min(it.upperRight.X, it.lowerRight.X));
        float x1 = MathF.Max(MathF.Max(it.lowerLeft.X, it.upperLeft.X), MathF.Max(it.upperRight.X, it.lowerRight.X));
        float y0 = MathF.Min(MathF.Min(it.lowerLeft.Y, it.upperLeft.Y), MathF.Min(it.upperRight.Y, it.lowerRight.Y));
        float y1 = MathF.Max(MathF.Max(it.lowerLeft.Y, it.upperLeft.Y), MathF.Max(it.upperRight.Y, it.lowerRight.Y));
        return new Box(x0, y0, x1, y1);
    }

    /// <summary>Where the window draws the label's lines: the measured block, placed by the label's alignment.</summary>
    static Box Ink(TextLabel t, in UiDrawItem it, Box rect)
    {
        // Font units become pixels through the canvas scale, with a floor of 4 pixels so that tiny
        // labels still have a measurable size.
        float size = MathF.Max(4f, t.fontSize * it.canvas.scaleFactor);
        // Lines are broken at the rectangle's width, so a longer translation grows in height, and
        // a word too wide to break shows up as a width beyond the rectangle.
        var lines = Font.Value.LineWidths(t.text, size, rect.x1 - rect.x0, t.rightToLeft);
        float width = 0f;
        foreach (var l in lines) width = MathF.Max(width, l);
        // Two lines at 40 pixels make a block 2 * 40 * 1.15 = 92 pixels high.
        float height = lines.Count * size * 1.15f;
        float x0 = t.alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft or TextAlignment.MidlineLeft => rect.x0,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight or TextAlignment.MidlineRight => rect.x1 - width,
            _ => (rect.x0 + rect.x1 - width) * 0.5f,
        };
        // This is the top edge of the block. In a rectangle from y 100 to 300, a centred block 92
        // high gets (100 + 300 + 92) / 2 = 246 as its top and 154 as its bottom.
        float y1 = t.alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.y1,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.y0 + height,
            _ => (rect.y0 + rect.y1 + height) * 0.5f,
        };
        // The glyphs of a line fill about its middle four fifths; the rest is the line gap.
        float pad = size * 0.12f;
        // The trim applies to the outer top and bottom of the block; gaps between its lines still
        // count as ink.
        return new Box(x0, y1 - height + pad, x0 + width, y1 - pad);
    }

    /// <summary>
    /// Multiplies the graphic's own alpha by its group's, so an item in a faded-out group is left
    /// out. Without a camera, alpha alone decides.
    /// </summary>
    static bool Visible(Graphic g, in UiDrawItem it, Camera2D? cam) =>
        g.color.a * it.groupAlpha > 0.05f && (cam == null || cam.Sees(g.gameObject));

    /// <summary>
    /// Strict: an object is not its own ancestor, so callers must rule out the same object
    /// themselves.
    /// </summary>
    static bool IsAncestor(GameObject maybe, GameObject of)
    {
        for (var p = of.Parent; p != null; p = p.Parent) if (p == maybe) return true;
        return false;
    }

    /// <summary>
    /// Gives the path from the root, such as Canvas/Panel/Title, so that equal names in different
    /// places can be told apart in a report.
    /// </summary>
    static string Name(GameObject go) => go.Parent == null ? go.name : Name(go.Parent) + "/" + go.name;

    static IEnumerable<string> LayoutProblems(World world, string moment)
    {
        world.GetSystem<UiSystem>();
        var items = world.GetSystem<UiSystem>().DrawItems;
        var cam = world.FindSystem<RenderSystem>()?.MainCamera;
        float sw = world.GetSystem<InputSystem>().State.screenWidth, sh = world.GetSystem<InputSystem>().State.screenHeight;
        // The scale of the first item stands for the whole list; the margins and speck sizes below
        // are in canvas units and are multiplied by it.
        float s = items.Count > 0 ? items[0].canvas.scaleFactor : 1f;
        var texts = new List<(TextLabel t, Box ink)>();
        var images = new List<(Image img, Box box)>();
        // Lets the panel search below ask whether a text's parent is itself a drawn, uncovered
        // picture.
        var visibleImages = new Dictionary<GameObject, Box>();
        // What a dialog's shade or card hides wholly is not on the screen while the dialog is open.
        var covers = new List<(int index, Box box)>();
        // Covers are gathered in a pass of their own, because whether an item is hidden depends on
        // items that come later in the list.
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // A picture hides what lies beneath once its combined alpha reaches 0.6, so a
            // half-transparent shade counts as a cover and a faint tint does not.
            if (it.graphic is Image && Visible(it.graphic, it, cam) && it.graphic.color.a * it.groupAlpha >= 0.6f) covers.Add((i, BoxOf(it)));
        }
        // Later items are drawn on top, so only a higher index can cover. One cover must hide the
        // box completely; a partly hidden item is still checked.
        bool Covered(int index, Box box)
        {
            foreach (var (j, c) in covers) if (j > index && c.Contains(box, 0f)) return true;
            return false;
        }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!Visible(it.graphic, it, cam)) continue;
            var box = BoxOf(it);
            if (box.Outside(sw, sh)) continue;   // a carousel page off to the side is not on the screen
            // Blank labels match neither branch and drop out, as they have no ink to collide with.
            if (it.graphic is TextLabel t && !string.IsNullOrWhiteSpace(t.text))
            {
                var ink = Ink(t, it, box);
                // The ink is tested, not the label's rectangle, which may reach well past the
                // words and past the cover.
                if (!Covered(i, ink)) texts.Add((t, ink));
            }
            else if (it.graphic is Image img && !Covered(i, box))
            {
                images.Add((img, box));
                visibleImages[img.gameObject] = box;
            }
        }
        foreach (var (t, ink) in texts)
        {
            string who = $"[{moment}] \"{t.text.Replace("\n", " / ")}\" ({Name(t.gameObject)}) {ink}";
            // No tolerance here: a fraction of a pixel beyond any edge is reported.
            if (ink.x0 < 0 || ink.y0 < 0 || ink.x1 > sw || ink.y1 > sh) yield return who + " leaves the screen";
            // The panel is the nearest drawn surface under the text; a button's words keep clear of its edges.
            for (var p = t.gameObject.Parent; p != null; p = p.Parent)
            {
                // Parents that draw no visible picture are mere grouping, so the search climbs
                // past them.
                if (!visibleImages.TryGetValue(p, out var panel)) continue;
                // At scale 1.5 the words must stay 27 pixels from a button's sides and 9 from
                // those of other panels.
                float margin = (p.GetComponent<Button>() != null ? 18f : 6f) * s;
                if (!panel.Contains(ink, margin)) yield return who + $" does not fit on {Name(p)} {panel}";
                // Stops at the nearest surface. Larger panels further up are not compared, and
                // text with no surface above it is held to the screen alone.
                break;
            }
        }
        // Starting b after a visits each pair once. The slack of one pixel forgives lines that
        // just touch.
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
                if (texts[a].ink.Overlaps(texts[b].ink, 1f))
                    yield return $"[{moment}] \"{texts[a].t.text}\" ({Name(texts[a].t.gameObject)}) overlaps \"{texts[b].t.text}\" ({Name(texts[b].t.gameObject)})";
        // A button shares its spot with nothing but what it sits on: no other button, no icon, no gauge.
        for (int a = 0; a < images.Count; a++)
        {
            var button = images[a].img.gameObject;
            if (button.GetComponent<Button>() == null) continue;
            // Runs over the whole list, not from a + 1, because the other picture may be a plain
            // one that gets no turn as the button. Two overlapping buttons are thus reported from
            // both sides.
            for (int b = 0; b < images.Count; b++)
            {
                var other = images[b].img.gameObject;
                var box = images[b].box;
                // Skips the button itself, its own parts, its parents and whatever encloses it
                // completely, which is taken as its background.
                if (b == a || IsAncestor(button, other) || IsAncestor(other, button) || box.Contains(images[a].box, 0f)) continue;
                // Both sides must be under 14 units to count as a speck: a bar 4 by 200 is still
                // an obstacle.
                if (box.x1 - box.x0 < 14f * s && box.y1 - box.y0 < 14f * s) continue;
                if (images[a].box.Overlaps(box, 1f))
                    yield return $"[{moment}] the button {Name(button)} {images[a].box} and {Name(other)} {box} overlap";
            }
        }
        foreach (var (t, ink) in texts)
            foreach (var (img, box) in images)
            {
                // A surface the text sits on wholly is its background; specks (stars) are no obstacle.
                if (IsAncestor(img.gameObject, t.gameObject) || box.Contains(ink, 0f)) continue;
                if (box.x1 - box.x0 < 14f * s && box.y1 - box.y0 < 14f * s) continue;
                if (ink.Overlaps(box, 1f))
                    yield return $"[{moment}] \"{t.text.Replace("\n", " / ")}\" ({Name(t.gameObject)}) {ink} runs into {Name(img.gameObject)} {box}";
            }
    }

    /// <summary>
    /// The start screen's track, its orbs and its rider stay clear of the title, the tagline and every button:
    /// the line (with its glow) and each orb, projected through the camera, against the drawn boxes.
    /// </summary>
    [Fact]
    public void TheStartScreensTrackAndOrbsKeepClearOfTheTitleAndTheButtons()
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(BuildList.Create(Assets), new Preferences());
        host.Launch();
        host.StepSeconds(3f);
        var w = host.World;
        var cam = w.FindSystem<RenderSystem>()!.MainCamera!;
        var input = w.GetSystem<InputSystem>().State;
        int sw = input.screenWidth, sh = input.screenHeight;
        // Turns radii in world units into pixels, so the track can be compared with UI boxes.
        float ppu = cam.PixelsPerUnit(sh);

        var keepClear = new List<(string name, Box box)>();
        foreach (var it in w.GetSystem<UiSystem>().DrawItems)
        {
            if (it.graphic.color.a * it.groupAlpha < 0.05f) continue;
            var box = BoxOf(it);
            if (it.graphic is TextLabel t && !string.IsNullOrWhiteSpace(t.text)) keepClear.Add((Name(t.gameObject), Ink(t, it, box)));
            else if (it.graphic is Image && (it.graphic.GetComponent<Button>() != null || it.graphic.gameObject.name == "MusicPanel"))
                keepClear.Add((Name(it.graphic.gameObject), box));
        }
        // Without these two checks a renamed or undrawn title or button would leave nothing to
        // collide with, and the test would pass emptily.
        Assert.Contains(keepClear, k => k.name.EndsWith("/Title"));
        Assert.Contains(keepClear, k => k.name.EndsWith("/PlayButton"));

        var problems = new List<string>();
        // Treats the round dot as the square around it, which errs towards reporting near a box's
        // corner.
        void Check(string what, Vector3 at, float radius)
        {
            var p = cam.WorldToScreen(at, sw, sh);
            float r = radius * ppu;
            var dot = new Box(p.X - r, p.Y - r, p.X + r, p.Y + r);
            foreach (var (name, box) in keepClear)
                if (dot.Overlaps(box, 0f)) problems.Add($"{what} at ({p.X:0},{p.Y:0}) runs behind {name} {box}");
        }
        var track = w.Find("Title Track")!.GetComponent<SplineTrack>()!;
        var line = track.GetComponent<SplineRenderer>()!;
        // Samples 401 points with both ends included; i = 100 is 25 % along the track. The 2.5
        // widths to each side take in the glow.
        for (int i = 0; i <= 400; i++) Check($"the track at {i / 4.0:0.##} %", track.EvaluatePosition(i / 400.0), line.width * 2.5f);
        foreach (var sprite in w.FindAll<SpriteRenderer>())
            if (sprite.gameObject.name.StartsWith("Orb", StringComparison.Ordinal))
                Check(sprite.gameObject.name, sprite.transform.position, sprite.size.X * 0.75f);
        // One crossing can yield many neighbouring samples, so the report stops at twenty.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }
}

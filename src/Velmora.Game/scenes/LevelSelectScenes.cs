using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// The two level-select screens: the normal carousel (build index 28) and the easy one (build index 1).
/// Each shows one page per level of its mode found in the build list, the moon counter with its guide,
/// arrows and page dots, and the ways back to the start screen and on to the settings.
/// </summary>
public static class LevelSelectScenes
{
    /// <summary>Level layouts live in this folder of the packaged data.</summary>
    public const string LevelsFolder = "levels";

    /// <summary>
    /// The number of build indexes from the first normal level up to, but not including, the
    /// settings scene; CountLevels uses it as the search limit for the normal mode.
    /// </summary>
    public const int MaxNormalLevels = SceneBuildIndexPlan.SettingsBuildIndex - SceneBuildIndexPlan.FirstNormalLevelBuildIndex;
    /// <summary>
    /// One moon for each medal icon that PageButton hands to a normal level button; the easy figure
    /// below matches its two icons in the same way.
    /// </summary>
    public const int MoonsPerNormalLevel = 3;
    public const int MoonsPerEasyLevel = 2;

    /// <summary>
    /// The width is also the distance between neighbouring pages on the strip, so the view, the
    /// strip and the page positions all depend on it.
    /// </summary>
    const float PageWidth = 1080f, PageHeight = 1100f;
    /// <summary>
    /// The vertical centre shared by the scroll view, the two arrows and the photo frame; the page
    /// dots are placed relative to it.
    /// </summary>
    const float CarouselY = -60f;
    const string VisualName = "Visual";


    public static void BuildNormal(SceneContext ctx) => Build(ctx, LevelMode.Normal);
    public static void BuildEasy(SceneContext ctx) => Build(ctx, LevelMode.Easy);

    // --- which levels, and what unlocks them ------------------------------------------------------------
    /// <summary>
    /// How many pages the mode's carousel has: up to its highest level in the build list. Child i of the strip
    /// must be level i + 1, so a level missing below that keeps its place as a page that cannot be opened.
    /// </summary>
    internal static int CountLevels(IReadOnlyList<SceneDefinition> buildList, LevelMode mode, bool reportGaps = true)
    {
        // In easy mode the limit is the largest level for which offset + level is still inside the
        // list. With 40 entries and an offset of 30 it is 9, since 30 + 9 = 39 is the last index.
        // A list shorter than the offset gives a limit below 1, so the loop does not run and the
        // count is 0.
        int max = mode == LevelMode.Easy ? buildList.Count - SceneBuildIndexPlan.EasyLevelOffset - 1 : MaxNormalLevels;
        // The scan does not stop at a gap, so the result is the highest existing level, not the
        // number of levels. If levels 1, 2 and 4 exist, the count is 4 and level 3 is reported
        // below.
        int count = 0;
        for (int level = 1; level <= max; level++)
            if (LevelExists(buildList, level, mode)) count = level;
        for (int level = 1; reportGaps && level < count; level++)
            if (!LevelExists(buildList, level, mode))
                Log.Warning($"Level select: {LevelKeys.LevelSceneName(level, mode)} is missing from the build list; its page stays shut.");
        return count;
    }

    /// <summary>
    /// A level exists when its build index falls inside the list and that entry has a Build
    /// delegate. An entry without one counts as missing, exactly like an index out of range.
    /// </summary>
    internal static bool LevelExists(IReadOnlyList<SceneDefinition> buildList, int level, LevelMode mode)
    {
        int buildIndex = SceneBuildIndexPlan.BuildIndexOfLevel(level, mode);
        return buildIndex >= 0 && buildIndex < buildList.Count && buildList[buildIndex].Build != null;
    }

    /// <summary>
    /// The moon threshold of each page (index 0 is level 1), read from the level layouts. A level without a
    /// layout gets the default rule; a threshold the levels before it could never pay is lowered to what they can.
    /// </summary>
    internal static int[] UnlockThresholds(IReadOnlyList<SceneDefinition> buildList, string packagedDataPath, LevelMode mode, int count)
    {
        // Keyed by build index rather than level number, which is why the loop below looks levels
        // up through BuildIndexOfLevel.
        var fromLayouts = ReadLayoutThresholds(packagedDataPath, mode);
        var other = mode == LevelMode.Easy ? LevelMode.Normal : LevelMode.Easy;
        // The highest level of the other mode is not enough here, because gaps give no moons; the
        // loop counts the levels that really exist. Gap reports are switched off because this
        // screen does not show those pages.
        int otherLevels = 0, otherCount = CountLevels(buildList, other, reportGaps: false);
        for (int level = 1; level <= otherCount; level++) if (LevelExists(buildList, level, other)) otherLevels++;

        var thresholds = new int[count];
        // Counts the existing levels before the current one. It is raised only at the end of each
        // pass, so a level never counts towards its own threshold, and missing levels add nothing.
        int playableBefore = 0;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            bool last = level == count;
            int buildIndex = SceneBuildIndexPlan.BuildIndexOfLevel(level, mode);
            // A layout's value wins over the default. With three playable levels before it, a
            // normal level without a layout asks for 3 * 2 = 6 moons, an easy one for 3.
            int wanted = fromLayouts.TryGetValue(buildIndex, out int t) ? t : DefaultUnlockMoons(playableBefore, mode);
            // The last level counts both totals; the other mode's last level is left out of what it can give.
            int reachable = MoonsPerLevel(mode) * playableBefore + (last ? MoonsPerLevel(other) * Math.Max(0, otherLevels - 1) : 0);
            // With three playable normal levels before it, a level can be paid at most 3 * 3 = 9
            // moons, so a layout asking for 12 is lowered to 9. If it is the last page and five
            // easy levels exist, the limit is 9 + 2 * 4 = 17 and the 12 stands.
            if (wanted > reachable)
            {
                Log.Warning($"Level select: {LevelKeys.LevelSceneName(level, mode)} asks for {Log.Str(wanted)} moons, but the levels before it give at most {Log.Str(reachable)}; it unlocks at {Log.Str(reachable)}.");
                wanted = reachable;
            }
            // A negative threshold from a layout becomes 0. The first page also ends at 0 when
            // others follow it, since nothing before it can give moons.
            thresholds[i] = Math.Max(0, wanted);
            if (LevelExists(buildList, level, mode)) playableBefore++;
        }
        return thresholds;
    }

    /// <summary>
    /// Used with the level counts in UnlockThresholds to find the most moons a set of levels can
    /// give.
    /// </summary>
    public static int MoonsPerLevel(LevelMode mode) => mode == LevelMode.Easy ? MoonsPerEasyLevel : MoonsPerNormalLevel;

    /// <summary>Until a level's layout says otherwise: two moons per normal level before it, one per easy level.</summary>
    internal static int DefaultUnlockMoons(int playableLevelsBefore, LevelMode mode) =>
        playableLevelsBefore * (mode == LevelMode.Easy ? 1 : 2);

    /// <summary>Build index to "unlockMoons" for every layout of the mode.</summary>
    static Dictionary<int, int> ReadLayoutThresholds(string packagedDataPath, LevelMode mode)
    {
        var byBuildIndex = new Dictionary<int, int>();
        string folder = BuildList.LevelsFolder(packagedDataPath);
        // Without the folder the map stays empty, and each level then falls back to
        // DefaultUnlockMoons.
        if (!Directory.Exists(folder)) return byBuildIndex;
        foreach (var layout in BuildList.LoadLayouts(folder))
        {
            // Layouts of both modes come from the same folder, so those of the other mode are
            // skipped before the duplicate check.
            if (layout.isEasyMode != (mode == LevelMode.Easy)) continue;
            if (!byBuildIndex.TryAdd(layout.buildIndex, layout.unlockMoons))
                Log.Warning($"Level select: a second layout for \"{layout.scene}\"; the first one's threshold is kept.");
        }
        return byBuildIndex;
    }

    // --- the scene ----------------------------------------------------------------------------------------
    static void Build(SceneContext ctx, LevelMode mode)
    {
        bool easy = mode == LevelMode.Easy;
        var accent = easy ? Look.EasyAccent : UiKit.Gold;
        var buildList = ctx.World.BuildList;
        int count = CountLevels(buildList, mode);
        var thresholds = UnlockThresholds(buildList, ctx.World.Platform.PackagedDataPath, mode, count);

        SceneParts.Services(ctx);
        SceneParts.MemoryCleanUp(ctx);
        // The review prompt counts the runs in which a level select was shown.
        ctx.Create("ReviewPrompt").AddComponent<NativeReviewPrompt>();
        SceneParts.EffectSources(ctx);
        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.backgroundColor = Look.LevelBackground;

        // The fade sits above everything, the moon guide above the screen.
        var navigator = SceneParts.Navigator(UiKit.Canvas(ctx, "Fade Canvas", 100), easy);
        var guide = MoonGuide(ctx, mode, accent);

        var canvas = UiKit.Canvas(ctx, "Canvas");
        var bg = UiKit.Fill(canvas, "Background");
        UiKit.Image(bg, Look.LevelBackground).raycastTarget = false;
        Stars(canvas, easy ? 29 : 11);

        var (back, settings) = Header(canvas, navigator, easy, accent);
        var moons = MoonCounter(canvas, accent, guide);
        var strip = Carousel(canvas, buildList, mode, count, thresholds, accent, navigator);
        var backPage = Arrow(canvas, "Previous Level", new Vector2(70f, CarouselY), pointsLeft: true, accent);
        var nextPage = Arrow(canvas, "Next Level", new Vector2(PageWidth - 70f, CarouselY), pointsLeft: false, accent);
        var indicators = PageDots(canvas, count, accent);
        var hint = UiKit.Words(canvas, "Hint", "SelectHint", 38f, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1000f, 70f), color: Look.Dim);

        // Shown while a level button counts: invisible, it only keeps fingers off everything below the guide.
        var block = UiKit.Fill(canvas, "BlockUIPanel");
        UiKit.Image(block, Color.Clear);
        block.SetActive(false);

        var photo = PhotoMode(ctx, accent, new List<GameObject?>
        {
            // The arrows and the page dots stay: photo mode browses the levels with them, and the carousel
            // recolours them as it moves.
            back.gameObject, settings.gameObject, moons.pill, moons.help.gameObject, hint.gameObject,
        });

        // Back closes what is open over the carousel (the guide, the preview, photo mode), then leaves the screen.
        BackGesture.On(canvas)
            .Way(guide.TurnoffButton?.GetComponent<Button>())
            .Way(photo.gameObject.FindChild("PreviewPanel")?.FindChild("RetakeButton")?.GetComponent<Button>())
            .Way(photo.gameObject.FindChild("PhotoModeButton")?.GetComponent<Button>(), () => photo.IsOn)
            .Way(back);

        // Last, so that every level button has woken when the carousel first sets them up.
        var carouselGo = ctx.Create("LevelCarousel");
        if (easy) carouselGo.tag = Tags.EasyModeLevelSelect;
        var carousel = carouselGo.AddComponent<LevelCarouselManager>();
        carousel.content = strip;
        // A page glides in half a second. The arrows do nothing while a page glides, and every tap (which snaps
        // back to the page) starts a glide too: the one second of the default swallowed a second tap on an arrow.
        carousel.snapSpeed = 20f;
        carousel.backButton = backPage;
        carousel.forwardButton = nextPage;
        carousel.MoonsCollected = moons.counter;
        carousel.levelIndicators = indicators;
        carousel.activeColor = accent;
        carousel.inactiveColor = Look.MedalLocked;
        carousel.BlockUIPanel = block;
        carousel.moonIcon = moons.icon;
    }

    /// <summary>
    /// The way back and the settings in the header's corners (the camera joins them from photo mode's canvas),
    /// and the title on a row of its own under them, so a long name never runs under a button.
    /// </summary>
    static (Button back, Button settings) Header(GameObject canvas, LevelSelectScript navigator, bool easy, Color accent)
    {
        var back = UiKit.Button(canvas, "BackButton", "", new Vector2(0f, 1f), new Vector2(110f, -120f), new Vector2(130f, 130f));
        var backArrow = UiKit.Rect(back.gameObject, "Arrow", new Vector2(0.5f), new Vector2(-6f, 0f), new Vector2(62f, 62f));
        UiKit.Image(backArrow, UiKit.TextColor, UiShape.Arrow).raycastTarget = false;
        // The arrow shape points right, so a horizontal scale of -1 turns it into a back arrow.
        // Only the child is mirrored, not the button.
        backArrow.transform.localScale = new Vector3(-1f, 1f, 1f);
        // Going back uses the same PassLevelNumber call as opening a level, only with the build
        // index of the start screen.
        back.onClick.AddPersistentListener(() => navigator.PassLevelNumber(SceneBuildIndexPlan.ResetTargetBuildIndex));

        UiKit.Words(canvas, "Title", easy ? "EasyLevels" : "Levels", 80f, new Vector2(0.5f, 1f), new Vector2(0f, -245f), new Vector2(940f, 110f), color: accent, glow: true);

        var settings = UiKit.Button(canvas, "SettingsButton", "", new Vector2(1f, 1f), new Vector2(-110f, -120f), new Vector2(130f, 130f));
        Gear(settings.gameObject, UiKit.TextColor);
        // Each mode has its own navigator method for the settings, so the branch must agree with
        // the isEasyMode value the navigator was built with.
        if (easy) settings.onClick.AddPersistentListener(navigator.LoadSettingsfromEasyMode);
        else settings.onClick.AddPersistentListener(navigator.LoadSettingsfromHardMode);
        return (back, settings);
    }

    /// <summary>The moon total in its pill, and the button that opens the guide to moons.</summary>
    static (GameObject pill, RtlText counter, Image icon, Button help) MoonCounter(GameObject canvas, Color accent, MoonGuideActivation guide)
    {
        // The pill is centred 30 units left of the middle to leave room for the help button. It
        // covers x from -180 to 120, and the button covers 131 to 219, leaving a gap of 11.
        var pill = UiKit.Rect(canvas, "Moon Counter", new Vector2(0.5f, 1f), new Vector2(-30f, -370f), new Vector2(300f, 96f));
        UiKit.Image(pill, UiKit.PanelColor, UiShape.RoundedRect, 52f).material = UiKit.Glow(accent, 0.25f);
        var moonGo = UiKit.Rect(pill, "Moon Icon", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(64f, 64f));
        var moonIcon = UiKit.Image(moonGo, UiKit.Gold, UiShape.Circle);
        moonIcon.raycastTarget = false;
        // The icon gets a material of its own, with intensity and glow colour set here rather than
        // through UiKit.Glow.
        var moonMat = new UiMaterial("Moon Glow");
        moonMat.SetFloat("_Intensity", 2.5f);
        moonMat.SetColor("_GlowColor", UiKit.Gold);
        moonIcon.material = moonMat;
        // The craters are children of the icon, so scaling the icon scales them too.
        Craters(moonGo, 64f);
        var counter = UiKit.Label(pill, "MoonsCollected", "x 0", 58f, new Vector2(0.5f), new Vector2(58f, 0f), new Vector2(180f, 90f), TextAlignment.MidlineLeft, UiKit.Gold, glow: true);
        counter.fontSharedMaterial!.SetFloat("_GlowPower", 0.15f);
        // The RtlText on the label's object is returned instead of the label, because the carousel
        // manager takes that type for its moon counter.
        var counterText = counter.gameObject.AddComponent<RtlText>();
        var help = UiKit.Button(canvas, "MoonGuideButton", "?", new Vector2(0.5f, 1f), new Vector2(175f, -370f), new Vector2(88f, 88f), fontSize: 56f);
        help.onClick.AddPersistentListener(guide.ActivatePanel);
        return (pill, counterText, moonIcon, help);
    }

    /// <summary>The carousel: a scroll view one page wide and its strip, one page per level.</summary>
    static RectTransform Carousel(GameObject canvas, IReadOnlyList<SceneDefinition> buildList, LevelMode mode, int count, int[] thresholds,
        Color accent, LevelSelectScript navigator)
    {
        var view = UiKit.Rect(canvas, "Level Scroll View", new Vector2(0.5f), new Vector2(0f, CarouselY), new Vector2(PageWidth, PageHeight));
        UiKit.Image(view, Color.Clear);
        var strip = UiKit.Rect(view, "Content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PageWidth * Math.Max(1, count), PageHeight));
        var stripRect = strip.GetComponent<RectTransform>()!;
        stripRect.pivot = new Vector2(0f, 0.5f);
        stripRect.anchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = stripRect;
        scroll.inertia = false;

        var controller = LevelButtonController();
        for (int i = 0; i < count; i++)
        {
            if (LevelExists(buildList, i + 1, mode)) LevelPage(strip, i + 1, mode, thresholds[i], i == count - 1, accent, controller, navigator);
            else MissingPage(strip, i + 1);
        }
        if (count == 0)
            UiKit.Words(view, "No Levels", "NoLevels", 54f, new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 120f), color: Look.Dim);
        return stripRect;
    }

    // --- photo mode ----------------------------------------------------------------------------------------
    /// <summary>
    /// The camera button, the frame around the centred level with its shutter and "no picture" sign, and the
    /// preview with save, share and retake. All of it sits on the layer the picture leaves out.
    /// </summary>
    static PhotoModeController PhotoMode(SceneContext ctx, Color accent, List<GameObject?> fadeOut)
    {
        var canvas = UiKit.Canvas(ctx, "Photo Mode Canvas", 5);
        SetLayer(canvas, LayerNames.IgnoreScreenshot);
        var photo = canvas.AddComponent<PhotoModeController>();

        var toggle = UiKit.Button(canvas, "PhotoModeButton", "", new Vector2(1f, 1f), new Vector2(-260f, -120f), new Vector2(130f, 130f));
        var body = UiKit.Rect(toggle.gameObject, "Camera", new Vector2(0.5f), new Vector2(0f, -4f), new Vector2(76f, 54f));
        UiKit.Image(body, UiKit.TextColor, UiShape.RoundedRect, 12f).raycastTarget = false;
        var lens = UiKit.Rect(toggle.gameObject, "Lens", new Vector2(0.5f), new Vector2(0f, -4f), new Vector2(34f, 34f));
        UiKit.Image(lens, UiKit.ButtonColor, UiShape.Circle).raycastTarget = false;
        toggle.onClick.AddPersistentListener(() =>
        {
            photo.Toggle();
            if (photo.IsOn) photo.TriggerFadeOut(); else photo.TriggerFadeIn();
        });

        // The frame: the part of the screen the picture keeps.
        var frame = UiKit.Rect(canvas, "Photo Frame", new Vector2(0.5f), new Vector2(0f, CarouselY), new Vector2(800f, 1040f));
        var frameEdge = UiKit.Image(frame, accent.WithAlpha(0.9f), UiShape.Rect);
        frameEdge.raycastTarget = false;
        frameEdge.color = Color.Clear;
        for (int i = 0; i < 4; i++)
        {
            bool vertical = i >= 2;
            var anchor = vertical ? new Vector2(i == 2 ? 0f : 1f, 0.5f) : new Vector2(0.5f, i == 0 ? 0f : 1f);
            var bar = UiKit.Rect(frame, "Edge " + Log.Str(i), anchor, Vector2.Zero, vertical ? new Vector2(6f, 1040f) : new Vector2(800f, 6f));
            UiKit.Image(bar, accent, UiShape.Rect).raycastTarget = false;
        }
        var notAllowed = UiKit.Rect(frame, "PictureNotAllowedImage", new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(300f, 300f));
        var sign = UiKit.Image(notAllowed, Look.NotAllowed, UiShape.Ring);
        sign.ringThickness = 0.12f;
        sign.raycastTarget = false;
        var slash = UiKit.Rect(notAllowed, "Slash", new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 280f));
        slash.transform.localRotation = 45f;
        UiKit.Image(slash, Look.NotAllowed).raycastTarget = false;
        // The caption lies on its own dark pill over the page's hint line, clear of the level's disc and lock.
        var captionPill = UiKit.Rect(notAllowed, "CaptionPill", new Vector2(0.5f), new Vector2(0f, -310f), new Vector2(740f, 84f));
        UiKit.Image(captionPill, UiKit.PanelColor.WithAlpha(1f), UiShape.RoundedRect, 42f).raycastTarget = false;
        UiKit.Words(captionPill, "Caption", "PhotoNotAllowed", 40f, new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 60f), color: Look.NotAllowedText);
        notAllowed.SetActive(false);
        frame.SetActive(false);

        // The shutter sits between the page dots and the hint line, clear of both.
        var shutter = UiKit.Button(canvas, "ShutterButton", "", new Vector2(0.5f, 0f), new Vector2(0f, 198f), new Vector2(132f, 132f), UiKit.TextColor, click: false);
        var shutterRing = UiKit.Rect(shutter.gameObject, "Ring", new Vector2(0.5f), Vector2.Zero, new Vector2(106f, 106f));
        UiKit.Image(shutterRing, UiKit.ButtonColor, UiShape.Ring).raycastTarget = false;
        shutter.onClick.AddPersistentListener(photo.CaptureScreenshot);
        shutter.gameObject.SetActive(false);

        // The preview: the picture, and what can be done with it.
        var panel = UiKit.Fill(canvas, "PreviewPanel");
        var shade = UiKit.Fill(panel, "Shade");
        UiKit.Image(shade, Look.Shade.WithAlpha(0.92f));   // the picture, not the carousel behind it
        var previewGo = UiKit.Rect(panel, "Preview", new Vector2(0.5f), new Vector2(0f, 150f), new Vector2(640f, 832f));
        var preview = previewGo.AddComponent<RawImage>();
        preview.raycastTarget = false;
        var save = UiKit.Button(panel, "SaveButton", "SAVE", new Vector2(0.5f), new Vector2(-215f, -400f), new Vector2(380f, 120f), fontSize: 50f, glow: accent);
        var share = UiKit.Button(panel, "ShareButton", "SHARE", new Vector2(0.5f), new Vector2(215f, -400f), new Vector2(380f, 120f), fontSize: 50f, glow: accent);
        var retake = UiKit.Button(panel, "RetakeButton", "RETAKE", new Vector2(0.5f), new Vector2(0f, -560f), new Vector2(380f, 110f), fontSize: 50f);
        UiKit.LocalizeLabel(save.gameObject, "Save");
        UiKit.LocalizeLabel(share.gameObject, "Share");
        UiKit.LocalizeLabel(retake.gameObject, "Retake");
        retake.onClick.AddPersistentListener(photo.RetakePicture);
        var saved = UiKit.Words(panel, "SaveConfirmation", "SavedToPictures", 44f, new Vector2(0.5f), new Vector2(0f, -290f), new Vector2(800f, 70f), color: accent, glow: true);
        var savedAnim = saved.gameObject.AddComponent<Animator>();
        savedAnim.controller = new AnimatorController("Save Confirmation").AddBool(PhotoModeController.IsSavingBool);
        saved.gameObject.SetActive(false);
        var panelAnim = panel.AddComponent<Animator>();
        panelAnim.controller = PreviewController();
        panel.SetActive(false);

        var anim = canvas.AddComponent<Animator>();
        anim.controller = PhotoController(photo.boolParameter);

        photo.saveButton = save;
        photo.shareButton = share;
        photo.previewImage = preview;
        photo.boundingArea = frame.GetComponent<RectTransform>();
        photo.CameraShutterSFX = GameSounds.All.shutter;
        photo.objectsToToggleOnPhotoMode = fadeOut;
        photo.animator = anim;
        photo.saveConfirmationAnimator = savedAnim;
        photo.PreviewPanel = panel;
        photo.shareMessageText = new LocalizedString("UI", "PhotoShareMessage");
        photo.PictureNotAllowedImage = notAllowed;
        photo.saveConfirmation = saved.gameObject;
        SceneParts.ToastLine(canvas, 1620f);   // above the preview, clear of the picture and its buttons
        return photo;
    }

    /// <summary>Off, on (frame and shutter shown), and the shutter's flash with its sound.</summary>
    static AnimatorController PhotoController(string onBool)
    {
        var one = AnimationCurve.Constant(1f);
        var zero = AnimationCurve.Constant(0f);
        var c = new AnimatorController("Photo Mode");
        // The flag says whether photo mode is on, while the two triggers mark single moments
        // within it: taking a picture and going back for another.
        c.AddBool(onBool).AddTrigger(PhotoModeController.TakePictureTrigger).AddTrigger(PhotoModeController.RetakePictureTrigger);
        c.AddState("Off", new AnimationClip("Off", 0.1f).Curve("Photo Frame", "active", zero).Curve("ShutterButton", "active", zero));
        c.AddState("On", new AnimationClip("On", 0.1f).Curve("Photo Frame", "active", one).Curve("ShutterButton", "active", one));
        // The shutter button disappears at once while the frame stays for 0.2 seconds; then
        // nextState leads to "Picture", which hides the frame too.
        c.AddState("Take Picture", new AnimationClip("Take Picture", 0.2f)
            .Curve("Photo Frame", "active", one).Curve("ShutterButton", "active", zero)
            .Event(0f, nameof(PhotoModeController.PlayShutterSound)), nextState: "Picture");
        c.AddState("Picture", new AnimationClip("Picture", 0.1f).Curve("Photo Frame", "active", zero).Curve("ShutterButton", "active", zero));
        // The two trigger transitions start from any state, so a retake leads from "Picture" back
        // to "On" without a transition of its own.
        c.AddAnyStateTransition("Take Picture", AnimatorCondition.Trigger(PhotoModeController.TakePictureTrigger));
        c.AddAnyStateTransition("On", AnimatorCondition.Trigger(PhotoModeController.RetakePictureTrigger));
        c.AddTransition("Off", "On", AnimatorCondition.Bool(onBool, true));
        c.AddTransition("On", "Off", AnimatorCondition.Bool(onBool, false));
        // "Take Picture" has no direct way to "Off". If the flag drops during those 0.2 seconds,
        // the controller first reaches "Picture" and leaves from there.
        c.AddTransition("Picture", "Off", AnimatorCondition.Bool(onBool, false));
        c.DefaultState = "Off";
        return c;
    }

    /// <summary>The preview shows while "PreviewPicIn" is off and puts its pieces away when it turns on (a retake).</summary>
    static AnimatorController PreviewController()
    {
        // Direct children of the preview panel. The save confirmation is left out because it is
        // shown and hidden separately.
        string[] parts = { "Shade", "Preview", "SaveButton", "ShareButton", "RetakeButton" };
        AnimationClip Parts(string name, float value)
        {
            var clip = new AnimationClip(name, 0.1f);
            // The value returned by Curve is ignored, so this relies on Curve changing the clip it
            // is called on. A value of 1 keeps a piece active, 0 hides it.
            for (int i = 0; i < parts.Length; i++) clip.Curve(parts[i], "active", AnimationCurve.Constant(value));
            return clip;
        }
        var c = new AnimatorController("Preview Panel");
        c.AddBool(PhotoModeController.PreviewPicInBool);
        c.AddState("Shown", Parts("Shown", 1f));
        c.AddState("Away", Parts("Away", 0f));
        // The flag works opposite to how it may read: true puts the pieces away and false brings
        // them back.
        c.AddTransition("Shown", "Away", AnimatorCondition.Bool(PhotoModeController.PreviewPicInBool, true));
        c.AddTransition("Away", "Shown", AnimatorCondition.Bool(PhotoModeController.PreviewPicInBool, false));
        c.DefaultState = "Shown";
        return c;
    }

    /// <summary>
    /// Recurses through the children, so each descendant present at the time of the call gets the
    /// layer, not just the top object.
    /// </summary>
    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.Children.Count; i++) SetLayer(go.Children[i], layer);
    }

    /// <summary>The guide to moons: hidden at first, above everything but the fade.</summary>
    static MoonGuideActivation MoonGuide(SceneContext ctx, LevelMode mode, Color accent)
    {
        bool easy = mode == LevelMode.Easy;
        var canvas = UiKit.Canvas(ctx, "Moon Guide Canvas", 10);
        var root = UiKit.Fill(canvas, "MoonInstructionPanel");
        var group = root.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var shade = UiKit.Fill(root, "Shade");
        UiKit.Image(shade, Look.Shade.WithAlpha(0.78f));

        var edge = UiKit.Rect(root, "Card Edge", new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(892f, 1212f));
        UiKit.Image(edge, accent.WithAlpha(0.35f), UiShape.RoundedRect, 64f).raycastTarget = false;
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(880f, 1200f));
        UiKit.Image(card, Look.GuideCard, UiShape.RoundedRect, 60f);

        var moon = UiKit.Rect(card, "Moon", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(150f, 150f));
        var moonImg = UiKit.Image(moon, UiKit.Gold, UiShape.Circle);
        moonImg.material = UiKit.Glow(UiKit.Gold, 1.2f);
        moonImg.raycastTarget = false;
        Craters(moon, 150f);

        UiKit.Words(card, "Title", "MoonsTitle", 92f, new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(800f, 120f), color: UiKit.Gold, glow: true);
        UiKit.Words(card, "Text", "MoonGuideText", 46f, new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(800f, 130f));
        UiKit.Words(card, "Unlock", "MoonGuideUnlock", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -565f), new Vector2(800f, 70f), color: accent);
        MedalRows(card, mode, UiKit.ReadsRightToLeft(ctx));

        var close = UiKit.Button(card, "TurnoffButton", "GOT IT", new Vector2(0.5f, 0f), new Vector2(0f, 115f), new Vector2(440f, 130f),
            Look.GoldButton, 56f, UiKit.Gold, Look.DarkInk);
        UiKit.LocalizeLabel(close.gameObject, "GotIt");
        close.gameObject.SetActive(false);

        var guide = root.AddComponent<MoonGuideActivation>();
        guide.TurnoffButton = close.gameObject;
        guide.MoonInstructionPanel = group;
        guide.fadeDuration = 0.5f;
        close.onClick.AddPersistentListener(guide.ActivatePanel);
        return guide;
    }

    /// <summary>One row per medal of the mode: its icon, its name and, under the name, how it is earned.</summary>
    static void MedalRows(GameObject card, LevelMode mode, bool rightToLeft)
    {
        // A right-to-left language reads the row from its icon on the right.
        float side = rightToLeft ? -1f : 1f;
        var align = rightToLeft ? TextAlignment.MidlineRight : TextAlignment.MidlineLeft;
        var kinds = MedalKeys.KindsOf(mode);
        for (int i = 0; i < kinds.Length; i++)
        {
            float y = -680f - i * 125f;
            string name = kinds[i].ToString();
            var icon = UiKit.Rect(card, name + " Icon", new Vector2(0.5f, 1f), new Vector2(-330f * side, y), new Vector2(72f, 72f));
            var img = UiKit.Image(icon, UiKit.Gold, MedalShape(kinds[i]));
            img.ringThickness = 0.34f;
            img.raycastTarget = false;
            UiKit.Words(card, name + " Name", MedalCaptionEntry(kinds[i], short_: false), 42f, new Vector2(0.5f, 1f), new Vector2(70f * side, y + 27f), new Vector2(640f, 54f), align, UiKit.Gold);
            UiKit.Words(card, name + " How", HowEntry(kinds[i]), 38f, new Vector2(0.5f, 1f), new Vector2(70f * side, y - 25f), new Vector2(640f, 50f), align, Look.Dim);
        }
    }

    /// <summary>
    /// Returns string table keys, not text to show. A kind without a case of its own gets the
    /// Perfect Flow entry, so a new medal kind needs a line here.
    /// </summary>
    static string HowEntry(MedalKind kind) => kind switch
    {
        MedalKind.Orbs => "HowOrbs",
        MedalKind.Clock => "HowClock",
        MedalKind.Color => "HowColour",
        MedalKind.Chain => "HowChain",
        _ => "HowFlow",
    };

    // --- a level's page -----------------------------------------------------------------------------------
    static void LevelPage(GameObject strip, int level, LevelMode mode, int threshold, bool last, Color accent,
        AnimatorController controller, LevelSelectScript navigator)
    {
        var page = UiKit.Rect(strip, "Level " + Log.Str(level), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PageWidth, PageHeight));
        var pageRect = page.GetComponent<RectTransform>()!;
        pageRect.pivot = new Vector2(0f, 0.5f);
        pageRect.anchoredPosition = new Vector2(PageWidth * (level - 1), 0f);
        var click = page.AddComponent<Button>();
        click.onClick.AddPersistentListener(UiKit.Click);
        int buildIndex = SceneBuildIndexPlan.BuildIndexOfLevel(level, mode);
        click.onClick.AddPersistentListener(() => navigator.PassLevelNumber(buildIndex));

        var visual = UiKit.Fill(page, VisualName);
        PageCard(page, visual, accent);
        PageTitle(visual, level, accent);
        var icon = PageIcon(visual, level);
        UiKit.Localize(UiKit.Label(visual, "Requirement", "", 44f, new Vector2(0.5f), new Vector2(0f, -200f), new Vector2(700f, 64f), color: Look.Dim),
            last ? "UnlockNeedBoth" : "UnlockNeed", Log.Str(threshold));
        var hint = UiKit.Words(visual, "Play Hint", "TapToPlay", 44f, new Vector2(0.5f), new Vector2(0f, -200f), new Vector2(700f, 64f), color: accent, glow: true);
        hint.gameObject.SetActive(false);
        // "Tap to play" is an instruction, not part of the level: a picture of the page leaves it out.
        hint.gameObject.layer = LayerNames.IgnoreScreenshot;
        var medalIcons = PageMedals(visual, mode, tutorial: mode == LevelMode.Normal && level == 1);

        var anim = visual.AddComponent<Animator>();
        anim.controller = controller;
        var button = PageButton(page, visual, mode, medalIcons);
        button.levelIndex = level;
        button.achievementsRequiredToUnlock = threshold;
        button.isLastLevel = last;
        button.levelIcon = icon;
        button.unlockedSprite = UiShape.Circle;
        button.lockedSprite = UiShape.Ring;
        button.unlockedColor = UiKit.Gold;
        button.lockedColor = Look.MedalLocked;
        button.ButtonUnlockedColor = accent;
        button.ButtonLockedColor = Look.Locked;
        button.unlockedMaterial = UiKit.Glow(accent, 1.1f);
        button.lockedMaterial = UiKit.Glow(Look.Locked, 0.2f);
        button.levelAnimator = anim;
        button.LevelSelectRevealSound = GameSounds.All.reveal;
    }

    /// <summary>The page's card with its edge, which glows harder while a finger is on the page.</summary>
    static void PageCard(GameObject page, GameObject visual, Color accent)
    {
        // Made before the card, so the card covers all but a 6-unit border of it.
        var edge = UiKit.Rect(visual, "Card Edge", new Vector2(0.5f), Vector2.Zero, new Vector2(772f, 1012f));
        UiKit.Image(edge, accent.WithAlpha(0.22f), UiShape.RoundedRect, 70f).raycastTarget = false;
        var card = UiKit.Rect(visual, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 1000f));
        // The card keeps its raycast target, unlike the edge. The page object has no image of its
        // own, so the card gives a touch something to land on.
        UiKit.Image(card, UiKit.PanelColor, UiShape.RoundedRect, 64f);
        var edgeGlow = edge.AddComponent<UiMaterialOverride>();
        // The modifier takes its property name from LevelButtonGlowController, so the value set
        // here and the one that controller works with concern the same property. It starts at 1.
        edgeGlow.AddModifier(new UiFloatModifier(LevelButtonGlowController.GlowProperty, 1f));
        edgeGlow.AddModifier(new UiColorModifier("_GlowColor", accent));
        page.AddComponent<LevelButtonGlowController>();
    }

    /// <summary>"LEVEL n" in the player's language, and the level's name under it.</summary>
    static void PageTitle(GameObject visual, int level, Color accent)
    {
        UiKit.Localize(UiKit.Label(visual, "Level Caption", "LEVEL " + Log.Str(level), 58f, new Vector2(0.5f), new Vector2(0f, 420f), new Vector2(700f, 80f), color: Look.Dim),
            "LevelCaption", Log.Str(level));
        var levelName = UiKit.Label(visual, "Level Name", "", 38f, new Vector2(0.5f), new Vector2(0f, 357f), new Vector2(700f, 50f), color: accent);
        levelName.gameObject.AddComponent<RtlText>();
        var nameDisplay = levelName.gameObject.AddComponent<LevelNameDisplay>();
        nameDisplay.nameIndex = level - 1;
        nameDisplay.displayText = levelName;
    }

    /// <summary>The level's disc: its number once open, a lock while shut, and the ring of a completed level around it.</summary>
    static Image PageIcon(GameObject visual, int level)
    {
        // The ring swells to 1.1 times its size as the level completes; even then it stays under the level's name.
        var ring = UiKit.Rect(visual, "Completed Ring", new Vector2(0.5f), new Vector2(0f, 65f), new Vector2(440f, 440f));
        var ringImg = UiKit.Image(ring, UiKit.Gold, UiShape.Ring);
        ringImg.ringThickness = 0.07f;
        ringImg.material = UiKit.Glow(UiKit.Gold, 1f);
        ringImg.raycastTarget = false;
        ring.SetActive(false);

        var iconGo = UiKit.Rect(visual, "Level Icon", new Vector2(0.5f), new Vector2(0f, 65f), new Vector2(380f, 380f));
        var icon = UiKit.Image(iconGo, Look.Locked, UiShape.Ring);
        icon.ringThickness = 0.1f;
        icon.raycastTarget = false;

        var open = UiKit.Fill(iconGo, "Open");
        UiKit.Label(open, "Number", Log.Str(level), 190f, new Vector2(0.5f), new Vector2(0f, -6f), new Vector2(340f, 240f), color: Look.DarkInk);
        open.SetActive(false);

        var lockGo = UiKit.Fill(iconGo, "Lock");
        var shackle = UiKit.Rect(lockGo, "Shackle", new Vector2(0.5f), new Vector2(0f, 46f), new Vector2(120f, 130f));
        var shackleImg = UiKit.Image(shackle, Look.Dim, UiShape.Ring);
        shackleImg.ringThickness = 0.26f;
        shackleImg.raycastTarget = false;
        var body = UiKit.Rect(lockGo, "Body", new Vector2(0.5f), new Vector2(0f, -34f), new Vector2(160f, 124f));
        UiKit.Image(body, Look.Dim, UiShape.RoundedRect, 22f).raycastTarget = false;
        return icon;
    }

    /// <summary>The mode's medals in a row at the foot of the card, each with its name.</summary>
    /// <summary>
    /// The medals a level can give, under its disc. The tutorial has no clock and teaches the colour switch, so
    /// its page shows only the orbs medal; the other two icons are kept, hidden, for the level button.
    /// </summary>
    static Image[] PageMedals(GameObject visual, LevelMode mode, bool tutorial)
    {
        var kinds = MedalKeys.KindsOf(mode);
        var medalIcons = new Image[kinds.Length];
        float spacing = 210f;
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = tutorial ? 0f : (i - (kinds.Length - 1) * 0.5f) * spacing;
            var m = UiKit.Rect(visual, kinds[i] + " Medal", new Vector2(0.5f), new Vector2(x, -315f), new Vector2(92f, 92f));
            var img = UiKit.Image(m, Look.MedalLocked, MedalShape(kinds[i]));
            img.ringThickness = 0.34f;
            img.raycastTarget = false;
            var glow = new UiMaterial("Medal Glow");
            glow.EnableKeyword("GLOW_ON");
            glow.SetFloat("_GlowPower", 0.55f);
            img.material = glow;
            medalIcons[i] = img;
            var caption = UiKit.Words(visual, kinds[i] + " Caption", MedalCaptionEntry(kinds[i], short_: true), 32f, new Vector2(0.5f), new Vector2(x, -405f), new Vector2(205f, 50f), color: Look.Dim);
            if (tutorial && kinds[i] != MedalKind.Orbs) { m.SetActive(false); caption.gameObject.SetActive(false); }
        }
        return medalIcons;
    }

    /// <summary>The mode's level button on the page, with its medal icons, and the relay of its animation events.</summary>
    static LevelButtonBase PageButton(GameObject page, GameObject visual, LevelMode mode, Image[] medalIcons)
    {
        // The relay sits beside the animator on the visual and passes its events to the button on
        // the page. Only the field for the current mode is filled.
        var relay = visual.AddComponent<AnimationRelayScript>();
        if (mode == LevelMode.Easy)
        {
            var b = page.AddComponent<LevelButtonEasyMode>();
            // The indexes follow the order of MedalKeys.KindsOf for the mode. If that order
            // changed, the icons here and in the normal branch would go to the wrong medals.
            b.ChainIcon = medalIcons[0];
            b.PerfectFlowIcon = medalIcons[1];
            relay.levelButtonEasyMode = b;
            return b;
        }
        var n = page.AddComponent<LevelButton>();
        n.OrbIcon = medalIcons[0];
        n.ClockIcon = medalIcons[1];
        n.ColourChangeIcon = medalIcons[2];
        relay.levelButton = n;
        return n;
    }

    /// <summary>A level that is not in the game yet: it keeps its place on the strip, shut.</summary>
    static void MissingPage(GameObject strip, int level)
    {
        var page = UiKit.Rect(strip, "Level " + Log.Str(level), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PageWidth, PageHeight));
        var pageRect = page.GetComponent<RectTransform>()!;
        pageRect.pivot = new Vector2(0f, 0.5f);
        pageRect.anchoredPosition = new Vector2(PageWidth * (level - 1), 0f);
        var card = UiKit.Rect(page, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 1000f));
        UiKit.Image(card, UiKit.PanelColor.WithAlpha(0.5f), UiShape.RoundedRect, 64f);
        UiKit.Localize(UiKit.Label(page, "Level Caption", "LEVEL " + Log.Str(level), 58f, new Vector2(0.5f), new Vector2(0f, 420f), new Vector2(700f, 80f), color: Look.Dim),
            "LevelCaption", Log.Str(level));
        var ring = UiKit.Rect(page, "Level Icon", new Vector2(0.5f), new Vector2(0f, 65f), new Vector2(380f, 380f));
        var img = UiKit.Image(ring, Look.Locked.WithAlpha(0.5f), UiShape.Ring);
        img.ringThickness = 0.06f;
        img.raycastTarget = false;
        UiKit.Words(page, "Coming Soon", "ComingSoon", 50f, new Vector2(0.5f), new Vector2(0f, 65f), new Vector2(320f, 90f), color: Look.Dim);
    }

    /// <summary>
    /// Shapes repeat between modes but not within one: a normal page shows a circle, a ring and a
    /// diamond, an easy page a ring and a diamond.
    /// </summary>
    static UiShape MedalShape(MedalKind kind) => kind switch
    {
        MedalKind.Orbs => UiShape.Circle,
        MedalKind.Clock or MedalKind.Chain => UiShape.Ring,
        _ => UiShape.Diamond,
    };

    /// <summary>The medal's name in the string table; the carousel's narrow captions take the short form of Perfect Flow.</summary>
    internal static string MedalCaptionEntry(MedalKind kind, bool short_) => kind switch
    {
        MedalKind.Orbs => "MedalOrbs",
        MedalKind.Clock => "MedalClock",
        MedalKind.Color => "MedalColour",
        MedalKind.Chain => "MedalChain",
        _ => short_ ? "MedalFlow" : "MedalPerfectFlow",
    };

    /// <summary>
    /// A level page's states: locked, revealed (with the reveal sound), unlocked, the completion
    /// ("Level", which the completion sequence waits for) and completed. One controller serves every page.
    /// </summary>
    static AnimatorController LevelButtonController()
    {
        // These paths are relative to the page's visual and must match the names given in
        // LevelPage and PageIcon.
        const string icon = "Level Icon", open = "Level Icon/Open", lockPath = "Level Icon/Lock";
        const string need = "Requirement", hint = "Play Hint", ring = "Completed Ring";
        var one = AnimationCurve.Constant(1f);
        var zero = AnimationCurve.Constant(0f);

        // Writes all five switches each time, including those that stay off, so a state does not
        // depend on what the one before it left behind. Lock and requirement go together, as do
        // number and hint.
        AnimationClip Shown(string name, float length, bool loop, bool unlocked, bool completed)
        {
            var clip = new AnimationClip(name, length, loop)
                .Curve(lockPath, "active", unlocked ? zero : one)
                .Curve(need, "active", unlocked ? zero : one)
                .Curve(open, "active", unlocked ? one : zero)
                .Curve(hint, "active", unlocked ? one : zero)
                .Curve(ring, "active", completed ? one : zero);
            return clip;
        }

        var c = new AnimatorController("Level Button");
        c.AddBool(LevelButtonBase.LevelUnlockedBool).AddBool(LevelButtonBase.HasCompletedBool).AddTrigger(LevelButtonBase.LevelCompleteTrigger);

        // Has no clip: the page keeps its built look until the flags send it to one of the three
        // resting states.
        c.AddState("Idle", null);
        c.AddState("Locked", Shown("Locked", 0.25f, false, unlocked: false, completed: false).Curve(icon, "scale", one));

        // The moment, in seconds, when the lock gives way to the number. It falls just after the
        // icon is at its smallest, 0.82 at 0.3 seconds, and the sound event uses the same time.
        const float turn = 0.35f;
        var reveal = new AnimationClip("Reveal", 0.9f)
            .Curve(lockPath, "active", Step(turn, 1f, 0f))
            .Curve(need, "active", Step(turn, 1f, 0f))
            .Curve(open, "active", Step(turn, 0f, 1f))
            .Curve(hint, "active", Step(turn, 0f, 1f))
            .Curve(ring, "active", zero)
            .Curve(icon, "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.3f, 0.82f), new Keyframe(0.55f, 1.22f), new Keyframe(0.9f, 1f))
            .Event(turn, nameof(AnimationRelayScript.PlayRevealSound));
        // The reveal plays once and moves on by itself, without waiting for a flag.
        c.AddState("Reveal", reveal, nextState: "Unlocked");

        // A slow pulse of 3.5 percent. The first and last keys are equal, so the 2.4-second loop
        // has no visible jump.
        c.AddState("Unlocked", Shown("Unlocked", 2.4f, true, unlocked: true, completed: false)
            .Curve(icon, "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(1.2f, 1.035f), new Keyframe(2.4f, 1f)));

        // The ring appears at 0.35 seconds, the same moment its scale track starts at 0.4, so it
        // grows into place instead of popping up at full size.
        var done = new AnimationClip("Level Completed", 1.5f)
            .Curve(lockPath, "active", zero).Curve(need, "active", zero)
            .Curve(open, "active", one).Curve(hint, "active", one)
            .Curve(ring, "active", Step(0.35f, 0f, 1f))
            .Curve(ring, "scale", CurveInterpolation.Smooth, new Keyframe(0.35f, 0.4f), new Keyframe(0.85f, 1.1f), new Keyframe(1.2f, 1f))
            .Curve(icon, "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.3f, 1.3f), new Keyframe(0.7f, 0.94f), new Keyframe(1f, 1f));
        c.AddState(LevelButtonBase.CompletionState, done);

        c.AddState("Completed", Shown("Completed", 2.4f, true, unlocked: true, completed: true)
            .Curve(icon, "scale", one)
            .Curve(ring, "scale", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(1.2f, 1.05f), new Keyframe(2.4f, 1f)));

        // Can start from any state, so the completion plays whatever the page is showing when the
        // trigger is set.
        c.AddAnyStateTransition(LevelButtonBase.CompletionState, AnimatorCondition.Trigger(LevelButtonBase.LevelCompleteTrigger));
        c.AddTransition("Idle", "Locked", AnimatorCondition.Bool(LevelButtonBase.LevelUnlockedBool, false));
        // For a completed level with both flags set, this condition and the next both hold.
        // "Unlocked" also leads on to "Completed", so the page ends there either way.
        c.AddTransition("Idle", "Completed", AnimatorCondition.Bool(LevelButtonBase.HasCompletedBool, true));
        c.AddTransition("Idle", "Unlocked", AnimatorCondition.Bool(LevelButtonBase.LevelUnlockedBool, true));
        // The reveal is reached only from "Locked". A page that finds its level open when it
        // starts goes straight from "Idle" to a resting state, without animation or sound.
        c.AddTransition("Locked", "Reveal", AnimatorCondition.Bool(LevelButtonBase.LevelUnlockedBool, true));
        c.AddTransition("Unlocked", "Completed", AnimatorCondition.Bool(LevelButtonBase.HasCompletedBool, true));
        // With the next line, this lets an open page shut again if its unlocked flag is taken
        // back.
        c.AddTransition("Unlocked", "Locked", AnimatorCondition.Bool(LevelButtonBase.LevelUnlockedBool, false));
        c.AddTransition("Completed", "Locked", AnimatorCondition.Bool(LevelButtonBase.LevelUnlockedBool, false));
        // The completion sequence waits for this state to reach its end, so it holds there until told the level is done.
        c.AddTransition(LevelButtonBase.CompletionState, "Completed", AnimatorCondition.Bool(LevelButtonBase.HasCompletedBool, true)).WithExitTime(1f);
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>
    /// Builds a sudden switch from a linear curve: Step(0.35, 1, 0) stays at 1 up to 0.35 and is 0
    /// from 0.3501 on. The second key holds the first value; without it the curve would slope all
    /// the way from 0. The switch time must be above 0 to keep the keys apart.
    /// </summary>
    static AnimationCurve Step(float at, float before, float after) =>
        new(CurveInterpolation.Linear, new Keyframe(0f, before), new Keyframe(at, before), new Keyframe(at + 0.0001f, after));

    // --- small pieces ---------------------------------------------------------------------------------------
    static Button Arrow(GameObject canvas, string name, Vector2 centre, bool pointsLeft, Color accent)
    {
        var go = UiKit.Rect(canvas, name, new Vector2(0f, 0.5f), centre, new Vector2(110f, 150f));
        UiKit.Image(go, UiKit.ButtonColor.WithAlpha(0.55f), UiShape.RoundedRect, 40f);
        var arrow = UiKit.Rect(go, "Arrow", new Vector2(0.5f), Vector2.Zero, new Vector2(56f, 70f));
        var arrowImg = UiKit.Image(arrow, accent, UiShape.Arrow);
        arrowImg.raycastTarget = false;
        if (pointsLeft) arrow.transform.localScale = new Vector3(-1f, 1f, 1f);
        var b = go.AddComponent<Button>();
        b.onClick.AddPersistentListener(UiKit.Click);
        var tint = go.AddComponent<InteractableTint>();
        tint.button = b;
        tint.target = arrowImg;
        tint.normalColor = accent;
        tint.disabledColor = accent.WithAlpha(0.18f);
        return b;
    }

    static Image?[] PageDots(GameObject canvas, int count, Color accent)
    {
        var dots = new Image?[count];
        if (count == 0) return dots;
        float spacing = MathF.Min(52f, 960f / count);
        float size = MathF.Min(28f, spacing * 0.62f);
        var row = UiKit.Rect(canvas, "Level Indicators", new Vector2(0.5f), new Vector2(0f, CarouselY - PageHeight * 0.5f - 40f), new Vector2(spacing * count, 80f));
        for (int i = 0; i < count; i++)
        {
            // The indicator is the dot itself: the carousel tints it and shows its first child, the ring,
            // on the current page. The clear pad below widens what a finger can hit.
            float x = (i - (count - 1) * 0.5f) * spacing;
            var dot = UiKit.Rect(row, "Indicator " + Log.Str(i + 1), new Vector2(0.5f), new Vector2(x, 0f), new Vector2(size, size));
            var dotImg = UiKit.Image(dot, Look.MedalLocked, UiShape.Circle);
            var mark = UiKit.Rect(dot, "Highlight", new Vector2(0.5f), Vector2.Zero, new Vector2(size * 1.9f, size * 1.9f));
            var ringImg = UiKit.Image(mark, accent, UiShape.Ring);
            ringImg.ringThickness = 0.22f;
            ringImg.material = UiKit.Glow(accent, 0.7f);
            ringImg.raycastTarget = false;
            mark.SetActive(false);
            var pad = UiKit.Rect(dot, "Touch Pad", new Vector2(0.5f), Vector2.Zero, new Vector2(spacing, 80f));
            UiKit.Image(pad, Color.Clear);
            dot.AddComponent<Button>().onClick.AddPersistentListener(UiKit.Click);
            dots[i] = dotImg;
        }
        return dots;
    }

    static void Gear(GameObject button, Color color)
    {
        // Each bar passes through the centre and sticks out on both sides, so four bars turned by
        // 0, 45, 90 and 135 degrees make eight teeth.
        for (int i = 0; i < 4; i++)
        {
            var tooth = UiKit.Rect(button, "Tooth " + Log.Str(i), new Vector2(0.5f), Vector2.Zero, new Vector2(20f, 96f));
            tooth.transform.localRotation = i * 45f;
            UiKit.Image(tooth, color).raycastTarget = false;
        }
        var wheel = UiKit.Rect(button, "Wheel", new Vector2(0.5f), Vector2.Zero, new Vector2(62f, 62f));
        UiKit.Image(wheel, color, UiShape.Circle).raycastTarget = false;
        // Not a real opening: a disc in the button colour drawn last, on top of the wheel. It
        // would show as a spot on a background of another colour.
        var hole = UiKit.Rect(button, "Hole", new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 26f));
        UiKit.Image(hole, UiKit.ButtonColor, UiShape.Circle).raycastTarget = false;
    }

    /// <summary>Two darker spots that make a gold disc read as a moon; they grow with it when it pulses.</summary>
    static void Craters(GameObject moon, float size)
    {
        var a = UiKit.Rect(moon, "Crater", new Vector2(0.5f), new Vector2(-size * 0.16f, size * 0.14f), new Vector2(size * 0.26f, size * 0.26f));
        UiKit.Image(a, Look.Crater, UiShape.Circle).raycastTarget = false;
        var b = UiKit.Rect(moon, "Crater", new Vector2(0.5f), new Vector2(size * 0.18f, -size * 0.16f), new Vector2(size * 0.18f, size * 0.18f));
        UiKit.Image(b, Look.Crater, UiShape.Circle).raycastTarget = false;
    }

    static void Stars(GameObject canvas, int seed)
    {
        var rng = new Random(seed);
        var sky = UiKit.Fill(canvas, "Stars");
        for (int i = 0; i < 40; i++)
        {
            float s = 3f + (float)rng.NextDouble() * 6f;
            var star = UiKit.Rect(sky, "Star", new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()), Vector2.Zero, new Vector2(s, s));
            UiKit.Image(star, Look.Star.WithAlpha(0.15f + (float)rng.NextDouble() * 0.4f), UiShape.Circle).raycastTarget = false;
        }
    }
}

using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Select;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// The settings screen: music and effects volume, music and sound on/off, flipped controls, vibration, the
/// progress reset with its confirmation, and the way back to the level select the player came from.
/// </summary>
public static class SettingsScene
{
    public static void Build(SceneContext ctx)
    {
        SceneParts.Services(ctx);
        SceneParts.EffectSources(ctx);
        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.backgroundColor = Look.MenuBackground;

        var canvas = UiKit.Canvas(ctx, "Canvas");
        UiKit.Words(canvas, "Title", "SettingsTitle", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 150f), color: UiKit.Gold, glow: true);
        var card = UiKit.Rect(canvas, "Card", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(920f, 1320f));
        UiKit.Image(card, UiKit.PanelColor, UiShape.RoundedRect, 48f).material = UiKit.Glow(UiKit.Accent, 0.4f);

        // The row labels read from the side their language starts on; the language button turns them over.
        var rowTexts = new List<LocalizedText?>();
        Volumes(card, rowTexts);
        Switches(card, rowTexts);
        LanguageRow(card, rowTexts);
        FaceReadingDirection(ctx, rowTexts, card);

        // No halo on the wide buttons of the card: it would tint the switches above them.
        var resetButton = UiKit.Button(card, "ResetButton", "RESET PROGRESS", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(760f, 140f),
            Look.ResetButton, 48f);
        UiKit.LocalizeLabel(resetButton.gameObject, "ResetProgress");
        var back = UiKit.Button(canvas, "BackButton", "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(420f, 140f), UiKit.ButtonColor, 60f, UiKit.Accent);
        UiKit.LocalizeLabel(back.gameObject, "Back");

        SceneParts.ToastLine(canvas, 330f);   // above the back button
        var dialog = ResetDialog(canvas);
        var nav = SceneParts.Navigator(canvas, isEasyMode: false, fadeInLoads: true);
        back.onClick.AddPersistentListener(nav.LoadLevelSelectFromSettings);

        var reset = ctx.Create("ResetGame").AddComponent<ResetGame>();
        reset.confirmationPanel = dialog.panel;
        reset.confirmationPanelAnimator = dialog.animator;
        reset.confirmButton = dialog.confirm;
        reset.cancelButton = dialog.cancel;
        reset._SceneFade = nav;
        resetButton.onClick.AddPersistentListener(reset.ShowResetConfirmation);
        // Back from the reset's question keeps the progress; otherwise it leaves the screen.
        BackGesture.On(canvas).Way(dialog.cancel).Way(back);
    }

    /// <summary>
    /// Anchor at the middle of the parent's top edge, so row offsets are negative and grow
    /// downwards: the switches sit at -470, -595, -720 and -845, 125 apart.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1f);
    const float RowWidth = 800f;

    static void Volumes(GameObject card, List<LocalizedText?> rowTexts)
    {
        rowTexts.Add(UiKit.VolumeRow(card, "MusicSlider", "MusicLabel", "MusicVolume", Top, new Vector2(0f, -125f), RowWidth).label);
        rowTexts.Add(UiKit.VolumeRow(card, "SFXSlider", "SFXLabel", "EffectsVolume", Top, new Vector2(0f, -305f), RowWidth).label);
    }

    static void Switches(GameObject card, List<LocalizedText?> rowTexts)
    {
        var holder = SettingsChecker.Instance.IsPresent() ? SettingsChecker.Instance : null;
        var music = UiKit.Toggle(card, "MusicToggle", "Music", Top, new Vector2(0f, -470f), RowWidth);
        music.SetIsOnWithoutNotify(holder?.isMusicOn ?? true);
        music.onValueChanged.AddPersistentListener(on => { if (SettingsChecker.Instance.IsPresent()) SettingsChecker.Instance.ToggleMusic(on); });
        rowTexts.Add(UiKit.LocalizeLabel(music.gameObject, "Music"));
        var sound = UiKit.Toggle(card, "SoundToggle", "Sound effects", Top, new Vector2(0f, -595f), RowWidth);
        sound.SetIsOnWithoutNotify(holder?.isSoundOn ?? true);
        sound.onValueChanged.AddPersistentListener(on => { if (SettingsChecker.Instance.IsPresent()) SettingsChecker.Instance.ToggleSFX(on); });
        rowTexts.Add(UiKit.LocalizeLabel(sound.gameObject, "SoundEffects"));
        var flip = UiKit.Toggle(card, "FlipControlsToggle", "Flip controls", Top, new Vector2(0f, -720f), RowWidth);
        rowTexts.Add(UiKit.LocalizeLabel(flip.gameObject, "FlipControls"));
        var vibrate = UiKit.Toggle(card, "VibrateToggle", "Vibration", Top, new Vector2(0f, -845f), RowWidth);
        rowTexts.Add(UiKit.LocalizeLabel(vibrate.gameObject, "Vibration"));
    }

    static void LanguageRow(GameObject card, List<LocalizedText?> rowTexts)
    {
        rowTexts.Add(UiKit.Localize(
            UiKit.Label(card, "LanguageLabel", "Language", 52f, Top, new Vector2(-190f, -990f), new Vector2(420f, 110f), TextAlignment.MidlineLeft), "Language"));
        var language = UiKit.Button(card, "LanguageButton", "English", Top, new Vector2(220f, -990f), new Vector2(340f, 110f), UiKit.ButtonColor, 46f);
        UiKit.LocalizeLabel(language.gameObject, "LanguageName");
        var cycle = language.gameObject.AddComponent<LanguageCycleButton>();
        // ToArray takes a snapshot, so every row label has to be in the list by now; one added
        // later would not reach the language button. The button's own label is left out of the
        // list.
        cycle.localizedTexts = rowTexts.ToArray();
        language.onClick.AddPersistentListener(cycle.CycleLanguage);
    }

    /// <summary>The reset's confirmation, over a dark shade that hides the screen: shown and hidden by its animator.</summary>
    static (GameObject panel, Animator animator, Button confirm, Button cancel) ResetDialog(GameObject canvas)
    {
        var panelRoot = UiKit.Fill(canvas, "ResetPanelRoot");
        var panel = UiKit.Fill(panelRoot, "ResetPanel");
        UiKit.Image(panel, Look.Fade.WithAlpha(0.9f));
        panel.AddComponent<CanvasGroup>();
        var box = UiKit.Rect(panel, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(880f, 660f));
        UiKit.Image(box, UiKit.PanelColor.WithAlpha(1f), UiShape.RoundedRect, 44f).material = UiKit.Glow(Look.Danger, 0.5f);
        UiKit.Words(box, "Question", "ResetQuestion", 58f, Top, new Vector2(0f, -120f), new Vector2(800f, 110f), color: UiKit.Gold);
        UiKit.Words(box, "Detail", "ResetDetail", 42f, Top, new Vector2(0f, -290f), new Vector2(800f, 180f));
        var confirm = UiKit.Button(box, "ConfirmButton", "ERASE", new Vector2(0.5f, 0f), new Vector2(-195f, 120f), new Vector2(350f, 140f), Look.DangerButton, 52f, Look.Danger);
        var cancel = UiKit.Button(box, "CancelButton", "KEEP", new Vector2(0.5f, 0f), new Vector2(195f, 120f), new Vector2(350f, 140f), UiKit.ButtonColor, 52f, UiKit.Accent);
        UiKit.LocalizeLabel(confirm.gameObject, "Erase");
        UiKit.LocalizeLabel(cancel.gameObject, "Keep");
        var inClip = new AnimationClip("ResetGamePanelIn", 0.25f)
            .Curve("ResetPanel", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f))
            .Curve("ResetPanel", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f));
        var outClip = new AnimationClip("ResetGamePanelOut", 0.25f)
            .Curve("ResetPanel", "alpha", CurveInterpolation.Smooth, new Keyframe(0f, 1f), new Keyframe(0.25f, 0f))
            .Curve("ResetPanel", "active", CurveInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.24f, 1f), new Keyframe(0.25f, 0f));
        var controller = new AnimatorController("ResetPanel");
        controller.AddState("Closed", null);
        controller.AddState("ResetGamePanelIn", inClip);
        controller.AddState("ResetGamePanelOut", outClip, nextState: "Hidden");
        controller.AddState("Hidden", new AnimationClip("Hidden", 0.1f, loop: true).Curve("ResetPanel", "active", AnimationCurve.Constant(0f)));
        var panelAnim = panelRoot.AddComponent<Animator>();
        panelAnim.controller = controller;
        return (panel, panelAnim, confirm, cancel);
    }

    /// <summary>
    /// The rows read from the side their language starts on: in a right-to-left language the labels start on the
    /// right, and each row's switch, slider value and the language button move over to its left. The card
    /// watches the language, so a change made with the language button turns the rows over at once, switches
    /// included, and a language still being restored as the screen opens turns them when it arrives.
    /// </summary>
    static void FaceReadingDirection(SceneContext ctx, List<LocalizedText?> rowTexts, GameObject card)
    {
        var sides = card.AddComponent<RowSides>();
        sides.rowTexts = rowTexts.ToArray();
        sides.Face(UiKit.ReadsRightToLeft(ctx));
    }

    /// <summary>Keeps the settings card's rows on the reading side of the selected language.</summary>
    public sealed class RowSides : Component
    {
        public LocalizedText?[] rowTexts = Array.Empty<LocalizedText?>();
        bool rightToLeft;

        protected override void OnUpdate()
        {
            var localization = World.GetSystem<LocalizationSystem>();
            if (!localization.IsInitialized || localization.SelectedLocale == null) return;
            Face(UiKit.ReadsRightToLeft(localization.SelectedLocale.Code));
        }

        public void Face(bool rtl)
        {
            if (rtl == rightToLeft) return;
            rightToLeft = rtl;
            for (int i = 0; i < rowTexts.Length; i++)
            {
                var text = rowTexts[i]?.GetComponent<RtlText>();
                if (text == null) continue;
                text.alignment = rtl ? TextAlignment.MidlineRight : TextAlignment.MidlineLeft;
                text.forceFix = rtl;
            }
            foreach (var row in gameObject.Children)
            {
                if (row.GetComponent<Toggle>() != null || row.name.EndsWith(" Row", StringComparison.Ordinal))
                    foreach (var part in row.Children) UiKit.Mirror(part);
                // A switch turned over is on with its knob to the left.
                var knob = row.GetComponentInChildren<SwitchKnob>(includeInactive: true);
                if (knob != null) knob.travel = -knob.travel;
                else if (row.name is "LanguageLabel" or "LanguageButton") UiKit.Mirror(row);
            }
        }
    }
}

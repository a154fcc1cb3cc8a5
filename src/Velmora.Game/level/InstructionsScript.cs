using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Level;

/// <summary>
/// Tips inside normal and easy levels. When the runner rides into a tip zone it glides to a stop, the tip
/// menu opens, and after the continue press the runner speeds up again and does what the tip taught. The
/// game's time keeps running through a tip: only the runner stands still.
/// </summary>
public sealed class InstructionsScript : Component, ITriggerHandler2D
{
    public const string TextTable = "GeneralKeyWords";
    public const string NormalKeyPrefix = "Instruction_";
    public const string EasyKeyPrefix = "InstructionEasy_";
    const float StopTime = 0.2f;
    const float ResumeTime = 0.2f;
    const float CameraBackDelay = 0.05f;
    const float MenuCloseDelay = 0.5f;
    const float TrailTimeAfterTip = 0.3f;

    // --- references set in scene data ----------------------------------------------------------------
    public GameObject? InstructionMenu;
    public GameObject? ContinueButton;
    public GameObject? ContinueColorButton;
    public Animator? InstructionsPanelAnimator;
    public Animator? InstructionsGraphicAnimator;
    public Camera2D? playerCam;
    public GameManager? _Gamemanager;
    public PlayerScript? _playerScript;
    public LevelSelectScript? _levelSelectScriptRef;
    public SplineFollower? playerFollower;
    public TrailRenderer? playerTrail;
    public InstructionData[] instructions = Array.Empty<InstructionData>();
    /// <summary>The tip's text; each tip points it at its own entry of <see cref="TextTable"/>.</summary>
    public LocalizedText? instructionTextLocalizer;
    public bool EasyModeInstructions;

    // --- run-time state ------------------------------------------------------------------------------
    bool isButtonClicked;
    float originalSpeed;
    SettingsChecker? sc;
    int NextInstructionNumber;
    bool triggeredInstruction;
    TimedSequence? stopCoroutine;
    /// <summary>Tips opened so far, counting also those without a record: a closing tip leaves the menu to a later one.</summary>
    int tipSerial;
    readonly Func<bool> continueAllowed;

    /// <summary>Entry of the table <see cref="TextTable"/> that the open tip shows ("Instruction_1", ...).</summary>
    public string CurrentTipKey { get; private set; } = "";
    public int OpenedTips => NextInstructionNumber;
    public bool InsideZone => triggeredInstruction;
    public bool ContinuePressed => isButtonClicked;
    /// <summary>A tip's menu is open and waits for its continue press: the level clock holds meanwhile.</summary>
    public bool TipWaiting { get; private set; }

    // The zone being entered, when it has a text of its own.
    TipZoneText? ownText;
    public float ResumeSpeed => originalSpeed;

    readonly WaitUntil continueWait;

    public InstructionsScript()
    {
        continueAllowed = () => isButtonClicked && !IsLevelPaused();
        continueWait = Wait.Until(continueAllowed);
    }

    // Each tip's entry and its reference, made with the level: opening a tip in the ride builds neither.
    string[] tipKeys = Array.Empty<string>();
    LocalizedString?[] tipTexts = Array.Empty<LocalizedString?>();
    string tipKeyPrefix = "";

    protected override void OnPrepared()
    {
        int count = (instructions?.Length ?? 0) + 1;
        tipKeyPrefix = EasyModeInstructions ? EasyKeyPrefix : NormalKeyPrefix;
        tipKeys = new string[count + 1];
        tipTexts = new LocalizedString?[count + 1];
        for (int n = 1; n <= count; n++)
        {
            tipKeys[n] = tipKeyPrefix + Log.Str(n);
            tipTexts[n] = new LocalizedString(TextTable, tipKeys[n]);
        }
    }

    string TipKey(int n)
    {
        string prefix = EasyModeInstructions ? EasyKeyPrefix : NormalKeyPrefix;
        return n > 0 && n < tipKeys.Length && prefix == tipKeyPrefix ? tipKeys[n] : prefix + Log.Str(n);
    }

    LocalizedString TipText(int n, string key) =>
        n > 0 && n < tipTexts.Length && tipTexts[n] is { } kept && ReferenceEquals(kept.TableEntryReference, key)
            ? kept : new LocalizedString(TextTable, key);

    protected override void OnStart()
    {
        if (!_playerScript.IsPresent()) _playerScript = GetComponent<PlayerScript>();
        if (Has(playerFollower, nameof(playerFollower))) originalSpeed = playerFollower.followSpeed;
        NextInstructionNumber = 0;
        sc = SettingsChecker.Instance;
    }

    /// <summary>Bound to both continue buttons.</summary>
    public void OnContinueButtonClicked() => isButtonClicked = true;

    // --- zone contacts -------------------------------------------------------------------------------
    public void OnTriggerEnter2D(Collider2D collider)
    {
        var other = collider.gameObject;
        if (other == null || !IsZone(other)) return;
        bool runnerBusy = _playerScript.IsPresent() && (_playerScript.died || _playerScript.isTransitioning);
        bool leaving = _levelSelectScriptRef.IsPresent() && _levelSelectScriptRef.TransitiontoLevelSelect;
        if (runnerBusy || triggeredInstruction || leaving) return;
        triggeredInstruction = true;
        NextInstructionNumber += 1;
        var own = other.GetComponent<TipZoneText>();
        ownText = own != null && own.entry.Length > 0 ? own : null;
        StartInstructions();
    }

    public void OnTriggerExit2D(Collider2D collider)
    {
        var other = collider.gameObject;
        if (other != null && IsZone(other)) triggeredInstruction = false;
    }

    static bool IsZone(GameObject go) =>
        go.CompareTag(Tags.Instruction) || go.CompareTag(Tags.Instruction2) || go.CompareTag(Tags.Instruction3)
        || go.CompareTag(Tags.Instruction4) || go.CompareTag(Tags.Instruction5);

    /// <summary>Opens the tip numbered by the zones entered so far.</summary>
    public void StartInstructions()
    {
        // The runner slows to a stop and the menu opens,
        float speedBefore = playerFollower.IsPresent() ? playerFollower.followSpeed : 0f;
        stopCoroutine = StartSequence(SmoothStopFollower(StopTime));
        SetShown(InstructionMenu, nameof(InstructionMenu), true);
        tipSerial++;
        // with the text of the tip numbered by the zones met so far, or the zone's own,
        CurrentTipKey = ownText != null ? ownText.entry : TipKey(NextInstructionNumber);
        if (Has(instructionTextLocalizer, nameof(instructionTextLocalizer)))
            instructionTextLocalizer.StringReference = ownText != null ? new LocalizedString(TextTable, CurrentTipKey) : TipText(NextInstructionNumber, CurrentTipKey);
        // and its show: a zone with its own text carries its own record.
        if (ownText != null)
        {
            var record = ownText.record;
            ownText = null;
            TipWaiting = true;
            StartSequence(ShowInstructionsCoroutine(record, tipSerial));
            return;
        }
        int index = NextInstructionNumber - 1;
        if (instructions != null && index < instructions.Length && instructions[index] != null)
        {
            TipWaiting = true;
            StartSequence(ShowInstructionsCoroutine(instructions[index], tipSerial));
            return;
        }
        Log.Warning("No instruction data set for index: " + Log.Str(NextInstructionNumber));
        // A zone without a tip must not strand the runner: the stop is undone and the menu closed again.
        StopSequence(stopCoroutine);
        if (playerFollower.IsPresent()) playerFollower.followSpeed = speedBefore;
        SetShown(InstructionMenu, nameof(InstructionMenu), false);
    }

    /// <summary>From the speed it finds down to 0 (a stop), or from 0 up to the speed the ride had (a resume).</summary>
    IEnumerator SmoothStopFollower(float duration) => SpeedRamp(duration, stopping: true);

    IEnumerator SmoothResumeFollower(float duration) => SpeedRamp(duration, stopping: false);

    IEnumerator SpeedRamp(float duration, bool stopping)
    {
        if (!Has(playerFollower, nameof(playerFollower))) yield break;
        float startSpeed = stopping ? playerFollower.followSpeed : 0f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += GameTime.deltaTime;
            float k = MathUtil.Clamp01(elapsed / duration);
            if (playerFollower.IsPresent()) playerFollower.followSpeed = stopping ? startSpeed + (0f - startSpeed) * k : originalSpeed * k;
            yield return null;
        }
        if (playerFollower.IsPresent()) playerFollower.followSpeed = stopping ? 0f : originalSpeed;
    }

    /// <summary>True while no later tip has opened: only then may a closing tip touch the shared menu.</summary>
    bool Latest(int serial) => serial == tipSerial;

    /// <summary>A tip from its panel coming in to the menu closing.</summary>
    IEnumerator ShowInstructionsCoroutine(InstructionData data, int serial)
    {
        // The panel comes in, and the trail holds while the runner stands.
        PlayState(InstructionsPanelAnimator, nameof(InstructionsPanelAnimator), "PanelIn");
        if (playerTrail.IsPresent()) playerTrail.time = float.PositiveInfinity;

        // The tip's graphic shows the button that makes the move; with flipped controls the two control
        // buttons swap their actions, and so do the graphic and the continue buttons.
        bool flipped = sc.IsPresent() && sc.FlipPlayerControls;
        string state = data.animationName ?? "";
        if (flipped && !string.IsNullOrEmpty(data.alternateAnimationName)) state = data.alternateAnimationName;
        if (state.Length > 0) PlayState(InstructionsGraphicAnimator, nameof(InstructionsGraphicAnimator), state);
        bool showFirst = sc.IsPresent() ? data.useContinueButton != sc.FlipPlayerControls : data.useContinueButton;
        SetShown(ContinueButton, nameof(ContinueButton), showFirst);
        SetShown(ContinueColorButton, nameof(ContinueColorButton), !showFirst);
        yield return continueWait;
        TipWaiting = false;

        // The camera lets go while the runner gets up to speed again.
        SetComposer(false);
        yield return SmoothResumeFollower(ResumeTime);

        // The move the tip teaches is made, and the trail runs as before.
        if (Has(_playerScript, nameof(_playerScript)))
        {
            if (data.action == ActionType.ChangeColour) _playerScript.ChangeColour();
            else if (data.action == ActionType.SwitchDirection) _playerScript.SwitchVerticalPlace();
        }
        if (playerTrail.IsPresent()) playerTrail.time = TrailTimeAfterTip;
        // A tip opened meanwhile owns the menu, its buttons and its press from here on.
        if (Latest(serial))
        {
            PlayState(InstructionsPanelAnimator, nameof(InstructionsPanelAnimator), "PanelOut");
            isButtonClicked = false;
            SetShown(ContinueButton, nameof(ContinueButton), false);
            SetShown(ContinueColorButton, nameof(ContinueColorButton), false);
        }

        // The camera follows again a moment later, then the menu closes.
        yield return Wait.Seconds(CameraBackDelay);
        if (Latest(serial)) SetComposer(true);
        yield return Wait.Seconds(MenuCloseDelay);
        if (Latest(serial)) SetShown(InstructionMenu, nameof(InstructionMenu), false);
    }

    bool IsLevelPaused()
    {
        if (_Gamemanager.IsPresent()) return _Gamemanager.isPaused;
        return false;
    }

    void SetComposer(bool on)
    {
        if (Has(playerCam, nameof(playerCam))) playerCam.composerEnabled = on;
    }

    void PlayState(Animator? animator, string what, string state)
    {
        if (Has(animator, what)) animator.Play(state);
    }

    void SetShown(GameObject? go, string what, bool shown)
    {
        if (Has(go, what)) go.SetActive(shown);
    }

    bool Has([NotNullWhen(true)] IDestroyable? thing, string what) => this.Require(thing, what);
}

using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

// The tutorial's two pop-ups: the lane tip and the colour tip. Each slows the whole game to a standstill
// over a second of real time, waits for the continue press, performs the taught action while time stands,
// and lets time run again at once.
public sealed partial class PlayerScriptLevel1
{
    public const string PanelIn = "PanelIn";
    public const string PanelOut = "PanelOut";
    public const string LaneTipState = "ButtonPress";
    public const string ColourTipState = "ButtonPressAlternate";
    const float SlowDownSeconds = 1f;
    const float CameraBackDelay = 0.05f;
    const float MenuCloseDelay = 0.5f;

    public GameObject? InstructionMenu;
    public bool triggeredInstruction;
    public GameObject? ContinueButton;
    public GameObject? ContinueColorButton;
    public Animator? InstructionsPanelAnimator;
    public Animator? InstructionsGraphicAnimator;
    bool instruction1 = true;
    public bool isButtonClicked;
    public Camera2D? playerCam;
    public GameManager? _Gamemanager;
    /// <summary>
    /// The tutorial's own pause. The continue press waits while it is open too: the pause that the level's
    /// pause button opens is this one, not <see cref="_Gamemanager"/>. Found in the scene when unset.
    /// </summary>
    public GameManagerInstructionsLevel? _PauseRef;

    Func<bool>? continueAllowed;
    /// <summary>Pop-ups opened so far: a closing pop-up leaves the menu to one opened after it.</summary>
    int popupSerial;

    /// <summary>True while the lane tip is the one open (false: the colour tip).</summary>
    public bool LaneTipOpen => instruction1;

    void StartPopups()
    {
        if (!_PauseRef.IsPresent()) _PauseRef = Objects.FindFirst<GameManagerInstructionsLevel>();
        continueAllowed = () => isButtonClicked && !IsPaused();
        continueWait = Wait.Until(continueAllowed);
    }

    bool IsPaused() =>
        (_Gamemanager.IsPresent() && _Gamemanager!.isPaused) || (_PauseRef.IsPresent() && _PauseRef!.isPaused);

    void TipZoneEntered(GameObject other)
    {
        bool free = !died && !isTransitioning && !triggeredInstruction && !reachedFinish;
        if (other.CompareTag(Tags.Instruction) && free)
        {
            triggeredInstruction = true;
            instruction1 = true;
            StartInstructions();
        }
        else if (other.CompareTag(Tags.Instruction2) && free)
        {
            instruction1 = false;
            triggeredInstruction = true;
            StartInstructions();
        }
    }

    void TipZoneLeft(GameObject other)
    {
        if (other.CompareTag(Tags.Instruction) || other.CompareTag(Tags.Instruction2)) triggeredInstruction = false;
    }

    /// <summary>Opens the pop-up of the zone just entered.</summary>
    public void StartInstructions()
    {
        SetShown(InstructionMenu, nameof(InstructionMenu), true);
        StartSequence(ShowInstructionsCoroutine(++popupSerial));
    }

    /// <summary>Bound to both continue buttons.</summary>
    public void OnContinueButtonClicked() => isButtonClicked = true;

    readonly RoutinePool<PopupShow> popupShows = new(ready: 2);
    WaitUntil? continueWait;

    IEnumerator ShowInstructionsCoroutine(int serial) => popupShows.Take().Begin(this, serial);

    /// <summary>A pop-up from its panel coming in to the menu closing; a kept state machine.</summary>
    sealed class PopupShow : Routine
    {
        PlayerScriptLevel1 p = null!;
        int serial;
        bool laneTip;

        public PopupShow Begin(PlayerScriptLevel1 owner, int popup) { p = owner; serial = popup; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    laneTip = p.instruction1;
                    // 1, 2.
                    p.PlayState(p.InstructionsPanelAnimator, nameof(InstructionsPanelAnimator), PanelIn);
                    p.PlayState(p.InstructionsGraphicAnimator, nameof(InstructionsGraphicAnimator), laneTip ? LaneTipState : ColourTipState);
                    // 3.
                    step = 1;
                    return Yield(p.ChangeTimeScale(0f, SlowDownSeconds));
                case 1:
                    // 4.
                    p.SetShown(p.ContinueButton, nameof(ContinueButton), laneTip);
                    p.SetShown(p.ContinueColorButton, nameof(ContinueColorButton), !laneTip);
                    // 5.
                    step = 2;
                    return Yield(p.continueWait ??= Wait.Until(p.continueAllowed ??= () => p.isButtonClicked && !p.IsPaused()));   // made at the start
                case 2:
                    // 6.
                    p.SetComposer(false);
                    // 7. Time still stands.
                    if (laneTip) p.SwitchVerticalPlace();
                    else p.ChangeColour();
                    // 8, 9. A pop-up opened meanwhile owns the menu, its buttons and its press from here on.
                    if (serial == p.popupSerial)
                    {
                        p.PlayState(p.InstructionsPanelAnimator, nameof(InstructionsPanelAnimator), PanelOut);
                        p.isButtonClicked = false;
                        p.SetShown(p.ContinueButton, nameof(ContinueButton), false);
                        p.SetShown(p.ContinueColorButton, nameof(ContinueColorButton), false);
                    }
                    // 10.
                    step = 3;
                    return Yield(p.ChangeTimeScale(1f, 0f));
                case 3:
                    // 11.
                    step = 4;
                    return Yield(Wait.Seconds(CameraBackDelay));
                case 4:
                    // 12.
                    if (serial == p.popupSerial) p.SetComposer(true);
                    // 13.
                    step = 5;
                    return Yield(Wait.Seconds(MenuCloseDelay));
                case 5:
                    // 14.
                    if (serial == p.popupSerial) p.SetShown(p.InstructionMenu, nameof(InstructionMenu), false);
                    return End();
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// The time-scale ramp, in real time, for the caller to run. It reads nothing of the runner, so any
    /// component may run it. A slow-down never speeds time up again: a pause that stops time during it
    /// keeps time stopped, and play does not creep on behind the pause menu. And when something else
    /// raised the scale meanwhile (a route out of the level sets 1), the slow-down gives way and ends, so
    /// the next scene never opens frozen.
    /// </summary>
    public IEnumerator ChangeTimeScale(float targetTimeScale, float duration) => timeRamps.Take().Begin(targetTimeScale, duration);

    // Every tip slows time and the continue speeds it up again: kept state machines.
    readonly RoutinePool<TimeRamp> timeRamps = new(ready: 2);

    sealed class TimeRamp : Routine
    {
        float targetTimeScale, duration, start, elapsed, written;
        bool slowing;

        public TimeRamp Begin(float target, float time) { targetTimeScale = target; duration = time; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    start = GameTime.timeScale;
                    elapsed = 0f;
                    slowing = targetTimeScale < start;
                    written = start;
                    step = 1;
                    goto case 1;
                case 1:
                    if (elapsed < duration)
                    {
                        elapsed += GameTime.unscaledDeltaTime;
                        float value = start + (targetTimeScale - start) * MathUtil.Clamp01(elapsed / duration);
                        if (slowing)
                        {
                            float now = GameTime.timeScale;
                            if (now > written) return End();   // raised by another writer
                            if (value > now) value = now;
                            written = value;
                        }
                        GameTime.timeScale = value;
                        return Yield(null);
                    }
                    if (slowing && GameTime.timeScale > written) return End();
                    GameTime.timeScale = targetTimeScale;
                    return End();
                default:
                    return false;
            }
        }
    }

    void SetComposer(bool on)
    {
        if (Has(playerCam, nameof(playerCam))) playerCam!.composerEnabled = on;
    }

    void PlayState(Animator? animator, string what, string state)
    {
        if (Has(animator, what)) animator!.Play(state);
    }
}

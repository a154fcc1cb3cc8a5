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
        (_Gamemanager.IsPresent() && _Gamemanager.isPaused) || (_PauseRef.IsPresent() && _PauseRef.isPaused);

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

    WaitUntil? continueWait;

    /// <summary>A pop-up from its panel coming in to the menu closing.</summary>
    IEnumerator ShowInstructionsCoroutine(int serial)
    {
        bool laneTip = instruction1;
        // The panel comes in with its tip's graphic, and time slows to a stop.
        PlayState(InstructionsPanelAnimator, nameof(InstructionsPanelAnimator), PanelIn);
        PlayState(InstructionsGraphicAnimator, nameof(InstructionsGraphicAnimator), laneTip ? LaneTipState : ColourTipState);
        yield return ChangeTimeScale(0f, SlowDownSeconds);

        // Only the tip's own continue button shows, and its press counts once the game is not paused.
        SetShown(ContinueButton, nameof(ContinueButton), laneTip);
        SetShown(ContinueColorButton, nameof(ContinueColorButton), !laneTip);
        yield return continueWait ??= Wait.Until(continueAllowed ??= () => isButtonClicked && !IsPaused());   // made once

        // The camera lets go, and the move the tip teaches is made while time still stands.
        SetComposer(false);
        if (laneTip) SwitchVerticalPlace();
        else ChangeColour();
        // A pop-up opened meanwhile owns the menu, its buttons and its press from here on.
        if (serial == popupSerial)
        {
            PlayState(InstructionsPanelAnimator, nameof(InstructionsPanelAnimator), PanelOut);
            isButtonClicked = false;
            SetShown(ContinueButton, nameof(ContinueButton), false);
            SetShown(ContinueColorButton, nameof(ContinueColorButton), false);
        }

        // Time runs again at once; the camera follows again a moment later, then the menu closes.
        yield return ChangeTimeScale(1f, 0f);
        yield return Wait.Seconds(CameraBackDelay);
        if (serial == popupSerial) SetComposer(true);
        yield return Wait.Seconds(MenuCloseDelay);
        if (serial == popupSerial) SetShown(InstructionMenu, nameof(InstructionMenu), false);
    }

    /// <summary>
    /// The time-scale ramp, in real time, for the caller to run. It reads nothing of the runner, so any
    /// component may run it. A slow-down never speeds time up again: a pause that stops time during it
    /// keeps time stopped, and play does not creep on behind the pause menu. And when something else
    /// raised the scale meanwhile (a route out of the level sets 1), the slow-down gives way and ends, so
    /// the next scene never opens frozen.
    /// </summary>
    public IEnumerator ChangeTimeScale(float targetTimeScale, float duration)
    {
        float start = GameTime.timeScale, elapsed = 0f, written = start;
        bool slowing = targetTimeScale < start;
        while (elapsed < duration)
        {
            elapsed += GameTime.unscaledDeltaTime;
            float value = start + (targetTimeScale - start) * MathUtil.Clamp01(elapsed / duration);
            if (slowing)
            {
                float now = GameTime.timeScale;
                if (now > written) yield break;   // raised by another writer
                if (value > now) value = now;
                written = value;
            }
            GameTime.timeScale = value;
            yield return null;
        }
        if (slowing && GameTime.timeScale > written) yield break;
        GameTime.timeScale = targetTimeScale;
    }

    void SetComposer(bool on)
    {
        if (Has(playerCam, nameof(playerCam))) playerCam.composerEnabled = on;
    }

    void PlayState(Animator? animator, string what, string state)
    {
        if (Has(animator, what)) animator.Play(state);
    }
}

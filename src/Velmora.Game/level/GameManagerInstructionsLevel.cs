using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>
/// The tutorial level's pause. It stops time, opens the menu and freezes the pop-up's animators and the
/// runner's; the resume restores the time scale of the moment of pausing, or, when the pause came during
/// a pop-up's slow-down, keeps time going toward a standstill. No audio is touched.
/// </summary>
public sealed class GameManagerInstructionsLevel : Component
{
    const string MenuBool = "PauseGame";
    const string RunnerBool = "IsPaused";

    public Animator? PauseAnim;
    public Animator? playerAnimator;
    float TimeScaleWhenPaused;
    public PlayerScriptLevel1? _PlayerScriptRef;
    public bool isPaused;
    public Animator? InstructionsPanelAnimator;
    public Animator? InstructionsGraphicAnimator;

    public float StoredTimeScale => TimeScaleWhenPaused;

    protected override void OnWake()
    {
        var player = Objects.FindWithTag(Tags.Player);
        if (player != null) playerAnimator = player.GetComponent<Animator>();
        else Log.Error("GameManagerInstructionsLevel: no runner object found; the runner must carry the tag 'Player'.");

        var menu = Objects.FindWithTag(Tags.UIMenu);
        if (menu != null) PauseAnim = menu.GetComponent<Animator>();
        else Log.Error("GameManagerInstructionsLevel: no pause-menu object found; the pause menu must carry the tag 'UI_Menu'.");
    }

    public void PauseGame()
    {
        if (isPaused) return;

        // Without its menu a pause could never be lifted: the player would be left with a frozen tutorial.
        if (!PauseAnim.IsPresent())
        {
            Log.Error("GameManagerInstructionsLevel: PauseAnim (the pause menu's animator) is missing; the game is not paused.");
            return;
        }

        isPaused = true;
        TimeScaleWhenPaused = GameTime.timeScale;
        PauseAnim.SetBool(MenuBool, true);
        GameTime.timeScale = 0f;
        SetPopupSpeed(0f);
        if (playerAnimator.IsPresent())
        {
            playerAnimator.speed = 0f;
            playerAnimator.SetBool(RunnerBool, true);
        }
    }

    public void UnPauseGame()
    {
        if (!isPaused) return;
        isPaused = false;
        if (Has(PauseAnim, nameof(PauseAnim))) PauseAnim.SetBool(MenuBool, false);
        float k = TimeScaleWhenPaused;
        if (k > 0f && k < 1f)
        {
            // The pause came during a slow-down: it goes on toward a standstill.
            if (Has(_PlayerScriptRef, nameof(_PlayerScriptRef))) StartSequence(_PlayerScriptRef.ChangeTimeScale(0f, k));
            else GameTime.timeScale = 0f;
        }
        else GameTime.timeScale = k;
        SetPopupSpeed(1f);
        if (playerAnimator.IsPresent())
        {
            playerAnimator.speed = 1f;
            playerAnimator.SetBool(RunnerBool, false);
        }
    }

    void SetPopupSpeed(float speed)
    {
        if (Has(InstructionsPanelAnimator, nameof(InstructionsPanelAnimator))) InstructionsPanelAnimator.speed = speed;
        if (Has(InstructionsGraphicAnimator, nameof(InstructionsGraphicAnimator))) InstructionsGraphicAnimator.speed = speed;
    }

    bool Has([NotNullWhen(true)] IDestroyable? thing, string what) => this.Require(thing, what);
}

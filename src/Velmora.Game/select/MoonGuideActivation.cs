using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// The moon guide: a panel that tells the player how moons unlock levels. Each call of
/// <see cref="ActivatePanel"/> switches it between open and closed and fades its alpha there.
/// </summary>
public sealed class MoonGuideActivation : Component
{
    bool ActivateMoonInstructionPanel;
    public GameObject? TurnoffButton;
    public CanvasGroup? MoonInstructionPanel;
    public float fadeDuration = 0.5f;
    TimedSequence? currentFadeRoutine;

    /// <summary>True while the guide is open or opening.</summary>
    public bool IsOpen => ActivateMoonInstructionPanel;

    /// <summary>Opens a closed guide, closes an open one.</summary>
    public void ActivatePanel()
    {
        ActivateMoonInstructionPanel = !ActivateMoonInstructionPanel;
        Log.Info("Open Moon Instructions: " + Log.Str(ActivateMoonInstructionPanel));
        if (currentFadeRoutine != null) StopSequence(currentFadeRoutine);
        currentFadeRoutine = StartSequence(FadePanel(ActivateMoonInstructionPanel));
    }

    IEnumerator FadePanel(bool fadeIn)
    {
        var panel = MoonInstructionPanel;
        if (!panel.IsPresent())
        {
            Log.Warning("MoonGuideActivation: MoonInstructionPanel is missing; the moon guide cannot be shown or hidden.");
            currentFadeRoutine = null;
            yield break;
        }
        float startAlpha = panel.alpha;
        float endAlpha = fadeIn ? 1f : 0f;
        float elapsed = 0f;

        if (fadeIn)
        {
            panel.blocksRaycasts = true;
            SetCloseButton(true);
        }

        while (elapsed < fadeDuration)
        {
            elapsed += GameTime.deltaTime;
            if (!panel.IsPresent()) { currentFadeRoutine = null; yield break; }
            panel.alpha = startAlpha + (endAlpha - startAlpha) * MathUtil.Clamp01(elapsed / fadeDuration);
            yield return null;
        }

        if (!panel.IsPresent()) { currentFadeRoutine = null; yield break; }
        panel.alpha = endAlpha;
        if (!fadeIn)
        {
            panel.blocksRaycasts = false;
            SetCloseButton(false);
        }
        currentFadeRoutine = null;
    }

    void SetCloseButton(bool shown)
    {
        if (TurnoffButton.IsPresent()) TurnoffButton.SetActive(shown);
        else Log.Warning("MoonGuideActivation: TurnoffButton is missing; the guide has no close button to " + (shown ? "show." : "hide."));
    }
}

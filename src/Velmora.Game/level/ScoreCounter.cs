using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// The heads-up orb counter: the orbs of the current attempt and the level's total, as "5/12". When a
/// respawn clears the count, the counter's image glows up and back once.
/// </summary>
public sealed class ScoreCounter : OrbTallyDisplay
{
    const string IntensityProperty = "_Intensity";
    const float PulseLow = 3f;
    const float PulseHigh = 3.5f;
    const float PulseDuration = 1f;

    bool isPlayerDead;
    bool hasPulsedOnDeath;
    internal PlayerScript? _PlayerRef;
    public Image? ScoreUIimage;
    // The pulse writes to this image's own material, so no other graphic that shared it glows along.
    UiMaterial? ownMaterial;
    bool warnedPulse;

    protected override void OnStart()
    {
        if (!_PlayerRef.IsPresent())
        {
            _PlayerRef = Objects.FindFirst<PlayerScript>();
            if (_PlayerRef == null) Log.Error("PlayerScript not found! Ensure it's added to the scene.");
        }
        base.OnStart();
    }

    protected override string Separator => "/";

    protected override void Redraw(EndLevel end)
    {
        if (end.totalOrbsInScene > 0) scoreText!.text = Tally(end.playerbOrbScore, end.totalOrbsInScene, Separator);

        // Without a runner nobody dies: the count is shown and never pulses.
        if (!_PlayerRef.IsPresent()) return;
        bool dead = _PlayerRef.died;
        if (dead && !hasPulsedOnDeath)
        {
            hasPulsedOnDeath = true;
            isPlayerDead = true;
            StartSequence(PulseNextFrame());
        }
        else if (!dead && isPlayerDead)
        {
            isPlayerDead = false;
            hasPulsedOnDeath = false;
        }
    }

    IEnumerator PulseNextFrame()
    {
        yield return null;
        yield return PulseEffectScore();
    }

    IEnumerator PulseEffectScore()
    {
        var material = PulseMaterial();
        if (material == null) yield break;
        float half = PulseDuration * 0.5f;
        float elapsed = 0f;
        while (elapsed < half)
        {
            elapsed += GameTime.deltaTime;
            material.SetFloat(IntensityProperty, PulseLow + (PulseHigh - PulseLow) * MathF.Min(elapsed / half, 1f));
            yield return null;
        }
        elapsed = 0f;
        while (elapsed < half)
        {
            elapsed += GameTime.deltaTime;
            material.SetFloat(IntensityProperty, PulseHigh - (PulseHigh - PulseLow) * MathF.Min(elapsed / half, 1f));
            yield return null;
        }
    }

    UiMaterial? PulseMaterial()
    {
        if (!ScoreUIimage.IsPresent() || ScoreUIimage.material == null)
        {
            if (!warnedPulse)
            {
                warnedPulse = true;
                Log.Warning($"ScoreCounter on '{name}': ScoreUIimage or its material is missing; the counter does not pulse.");
            }
            return null;
        }
        if (ownMaterial == null || !ReferenceEquals(ScoreUIimage.material, ownMaterial))
        {
            ownMaterial = new UiMaterial(ScoreUIimage.material);
            ScoreUIimage.material = ownMaterial;
        }
        return ownMaterial;
    }
}

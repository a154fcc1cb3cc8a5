using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

// Death in a normal level, the flight back to the start, the level reset, and the relaunch by a button.
public sealed partial class PlayerScript
{
    const float DeathWait = 1f;
    const float FlightTime = 2f;
    const float MarkerRestBeforeReset = 2f;
    const float RespawnSpeed = 13.5f;
    const float RespawnSparkSpread = 1.1f;
    const float RelaunchSparkSpread = 0.35f;
    const float HumDelay = 1f;

    // The death and respawn in progress. A relaunch waits for it to finish: a runner still flying back
    // would otherwise be dragged about, and later reset, by the respawn in the middle of its new run.
    TimedSequence? deathCoroutine;

    /// <summary>True from a death until the runner stands, respawned, on the start marker.</summary>
    public bool IsRespawning => deathCoroutine is { IsRunning: true };

    public void PlayerDied()
    {
        if (trackFollower.IsPresent()) trackFollower.follow = false;
        else Log.Warning($"PlayerScript on '{name}': trackFollower is missing; that step is skipped.");
        SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), false);
        SetShown(ColorSwitchButton, nameof(ColorSwitchButton), false);

        if (explosionPrefab != null)
        {
            Objects.Instantiate(explosionPrefab, transform.position, 0f);
            if (audioSource.IsPresent()) audioSource.Stop();
            if (audioSource2.IsPresent()) audioSource2.Stop();
            PlayOnce(audioSource, Deathsound);
            Shake();
            TriggerVibration();
        }

        died = true;
        BreakPickupRun();
        deathCoroutine = StartSequence(HandlePlayerDeath());
    }

    public IEnumerator HandlePlayerDeath()
    {
        // Gone in the burst: no sprite, no trails, facing forward, and no magnet left pulling.
        SetSpriteOn(false);
        SetTrailOn(false);
        SetTrailEffectOn(false);
        _goBackwards = false;
        if (trackFollower.IsPresent()) trackFollower.direction = SplineDirection.Forward;
        if (_trailRenderer.IsPresent()) _trailRenderer.Clear();
        StopMagnetEffect();
        ResetSlider();

        // A moment where it died.
        yield return Wait.Seconds(DeathWait);

        // The flight back to the start marker.
        Vector3 startPosition = transform.position;
        float startRotation = transform.rotation;
        Vector3 targetPosition = StartPositionObject.IsPresent() ? StartPositionObject.transform.position : startPosition;
        if (!StartPositionObject.IsPresent()) Log.Warning($"PlayerScript on '{name}': StartPositionObject is missing; the runner respawns where it died.");
        const float targetRotation = 0f;
        var flight = new PoseGlide(transform, startPosition, startRotation, targetPosition, targetRotation, FlightTime);
        while (flight.Step()) yield return null;

        // Upright again (the flight ends on the target pose exactly).
        if (_spriteRenderer.IsPresent()) _spriteRenderer.flipY = false;

        // Back on the first track.
        if (splineList != null && splineList.Length > 0 && Has(splineList[0], "the first track") && trackFollower.IsPresent())
        {
            trackFollower.spline = splineList[0];
            currentSplineIndex = 0;
        }

        // It lands on the marker with its burst and sound.
        Place(RespawnParticleEffect, nameof(RespawnParticleEffect), targetPosition, 0f);
        PlayOnce(audioSource, RespawnSound);

        // It rests there before the level is set up again.
        yield return Wait.Seconds(MarkerRestBeforeReset);

        // The clock fills again.
        if (_TimerRef.IsPresent()) _TimerRef.UpdateSliderDisplay();
        else Log.Info("No Countdown Timer in Level");

        // Yellow again,
        PlayerColourYellow = true;
        ApplyTrailEffectColours(true);

        // with a shake,
        Shake();
        TriggerVibration();

        // in body too,
        ApplyBodyColours(true);

        // set to ride forward, its trail effect fresh and its sprite shown,
        _goBackwards = false;
        if (vfxTrail.IsPresent()) vfxTrail.Reinit();
        SetSpriteOn(true);
        SetSparkSpread(RespawnSparkSpread);

        // in a burst.
        Place(RespawnExplosionEffect, nameof(RespawnExplosionEffect), targetPosition, 0f);

        // Everything that resets on a respawn sees the flag for a frame.
        ResetFlag = true;
        StartSequence(ClearResetFlagNextFrame());

        // Its speed is the level's starting speed.
        if (trackFollower.IsPresent()) trackFollower.followSpeed = RespawnSpeed;

        // Every orb and magnet back where it began, the orb count afresh,
        TurnCoinsBackOn();
        ResetAllMagnets();
        ResetCoins();

        // the Color medal's watch afresh,
        DidChangeColour = false;

        // and the enemies and blocks as they began.
        ResetEnemiesAndBlocks();

        // The controls show again, and the ring says it waits for a press.
        SetShown(ColorSwitchButton, nameof(ColorSwitchButton), true);
        SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), true);
        if (RelaunchHint.IsPresent()) RelaunchHint.SetActive(true);
        if (PlayerPulseRing.IsPresent()) PlayerPulseRing.SetActive(true);

        // The reset is done.
        ResetFlag = false;

        // The idle hum while it waits.
        if (audioSource.IsPresent())
        {
            audioSource.clip = IdleAudioSound;
            audioSource.loop = true;
            audioSource.Play();
        }
    }

    public IEnumerator ClearResetFlagNextFrame()
    {
        yield return null;
        ResetFlag = false;
        Log.Info("ResetFlag cleared");
    }

    /// <summary>Shows every orb again and starts the attempt's orb count afresh.</summary>
    public void TurnCoinsBackOn()
    {
        // Without the parent no orb comes back, so the orbs taken stay counted: zeroing the score then would
        // put the Orbs medal out of reach after any death.
        if (!PickUpPoint_parent.IsPresent())
        {
            Log.Warning($"PlayerScript on '{name}': PickUpPoint_parent is missing; no orb is shown again and the orb score stays.");
            return;
        }
        var children = PickUpPoint_parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) children[i].SetActive(true);
        if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.playerbOrbScore = 0;
    }

    public void ResetAllMagnets()
    {
        for (int i = 0; i < yellowMagnets.Count; i++) if (yellowMagnets[i].IsPresent()) yellowMagnets[i].SetActive(true);
        for (int i = 0; i < blueMagnets.Count; i++) if (blueMagnets[i].IsPresent()) blueMagnets[i].SetActive(true);
    }

    /// <summary>Puts every orb back where it stood when the level started, and forgets the magnet's catch.</summary>
    public void ResetCoins()
    {
        foreach (var entry in originalPositions)
        {
            var orb = entry.Key;
            if (orb.gameObject.IsDestroyed) continue;
            orb.position = new Vector3(entry.Value.X, entry.Value.Y, 0f);
        }
        attractedCoins.Clear();
    }

    /// <summary>A control press on a runner waiting at the start: the run begins again from the first track.</summary>
    void Relaunch(bool byColourPress)
    {
        if (IsRespawning) return;   // still flying back: wait until it stands on the marker

        // A colour press relaunches it yellow.
        if (byColourPress)
        {
            PlayerColourYellow = true;
            ApplyTrailEffectColours(true);
        }

        // Forward, on the track's line,
        _goBackwards = false;
        Switch = true;
        if (trackFollower.IsPresent()) trackFollower.motionOffset = Vector2.Zero;

        // from the start of the first track,
        if (Has(trackFollower, nameof(trackFollower))) trackFollower.SetPercent(0.0);

        // with a pulse and a burst where it stands,
        Place(DirectionPulse, nameof(DirectionPulse), transform.position, transform.rotation);
        Place(startExplosion, nameof(startExplosion), transform.position, transform.rotation);

        // its sounds,
        StartSequence(HandleRespawnSound());

        // a fresh trail,
        if (Has(_trailRenderer, "the runner's trail"))
        {
            _trailRenderer.Clear();
            _trailRenderer.enabled = true;
        }
        SetSpriteOn(false);

        // riding,
        if (trackFollower.IsPresent())
        {
            trackFollower.direction = SplineDirection.Forward;
            trackFollower.follow = true;
        }

        // a shake,
        Shake();
        TriggerVibration();

        // and its trail effect.
        SetSparkSpread(RelaunchSparkSpread);
        SetTrailEffectOn(true);

        // A colour press here is not a colour change.
        if (byColourPress) DidChangeColour = false;

        // Alive again.
        died = false;
        if (RelaunchHint.IsPresent()) RelaunchHint.SetActive(false);
    }

    public IEnumerator HandleRespawnSound()
    {
        PlayOnce(audioSource, startExplosionSound);
        yield return Wait.Seconds(HumDelay);
        if (audioSource2.IsPresent())
        {
            audioSource2.clip = MovementHum;
            audioSource2.Play();
        }
    }
}

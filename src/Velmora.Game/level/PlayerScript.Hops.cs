using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

// Track hops between the level's separate tracks, and the start marker's zone.
public sealed partial class PlayerScript
{
    // The thresholds are single-precision values compared against the follower's double percent.
    const double TrackEndThreshold = (double)0.9f;
    const double TrackBeginningThreshold = (double)0.05f;
    const float PreHopDelay = 0.4f;
    const float GlideTime = 1.0f;
    const float HopFadeOutTime = 1.2f;
    const float HopFadeInTime = 0.3f;
    const float MarkerGlideTime = 0.1f;
    const float MarkerWait = 3f;

    /// <summary>The follower reached the end of its track: hop forward onto the next one.</summary>
    public void CheckSplineEnd(double value)
    {
        if (!trackFollower.IsPresent() || splineList == null) return;
        double p = trackFollower.Percent;
        if (p >= TrackEndThreshold && currentSplineIndex < splineList.Length - 1 && !isTransitioning && trackFollower.followSpeed > 0f)
            StartSequence(SmoothTransition(splineList[currentSplineIndex + 1], true));
    }

    /// <summary>The follower reached the beginning of its track: stop on the first track, else hop back.</summary>
    public void CheckSplineBeginning(double traveledDistance)
    {
        if (!trackFollower.IsPresent() || splineList == null) return;
        double p = trackFollower.Percent;
        float v = trackFollower.followSpeed;
        if (v < 0f && currentSplineIndex == 0 && p <= TrackBeginningThreshold)
        {
            trackFollower.follow = false;   // the run stops at the start of the first track
            RanOffTheStart();
        }
        else if (p <= TrackBeginningThreshold && currentSplineIndex > 0 && currentSplineIndex <= splineList.Length
                 && !isTransitioning && v < 0f)
        {
            StartSequence(SmoothTransition(splineList[currentSplineIndex - 1], false));
        }
    }

    /// <summary>The hop: shrink, glide to the next track's entry while turning along it, grow, ride on.</summary>
    public IEnumerator SmoothTransition(SplineTrack newSpline, bool isForward)
    {
        if (isTransitioning || died) yield break;
        if (!Has(trackFollower, nameof(trackFollower)) || !Has(newSpline, "the track to hop onto")) yield break;

        isTransitioning = true;
        SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), false);
        SetShown(ColorSwitchButton, nameof(ColorSwitchButton), false);

        Vector3 startPosition = transform.position;
        float startRotation = transform.rotation;
        trackFollower.follow = false;

        var (targetPercent, targetPosition, targetRotation) = RunnerScaling.HopEntry(newSpline, isForward);

        StartSequence(FadeOutAudio(HopFadeOutTime));
        yield return Wait.Seconds(PreHopDelay);

        SetTrailOn(false);
        SetTrailEffectOn(false);
        yield return ScaleObject(Vector3.Zero, scalingDuration);

        if (trackFollower.IsPresent())
        {
            trackFollower.spline = newSpline;
            trackFollower.SetPercent(targetPercent);
        }
        currentSplineIndex = IndexOfHopTarget(newSpline, isForward);

        var glide = new PoseGlide(transform, startPosition, startRotation, targetPosition, targetRotation, GlideTime);
        while (glide.Step()) yield return null;

        yield return ScaleObject(originalScale, scalingDuration);

        if (playerAnimator.IsPresent()) playerAnimator.enabled = true;
        if (trackFollower.IsPresent()) trackFollower.follow = true;
        StartSequence(FadeInAudio(HopFadeInTime));
        Place(startExplosion, nameof(startExplosion), transform.position, transform.rotation);
        if (Has(_trailRenderer, "the runner's trail"))
        {
            _trailRenderer.Clear();
            _trailRenderer.enabled = true;
        }
        SetTrailEffectOn(true);
        SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), true);
        SetShown(ColorSwitchButton, nameof(ColorSwitchButton), true);
        isTransitioning = false;
    }

    // The hop's target is the neighbour in riding order. Looking the track up by identity would send a
    // runner on a track listed twice back to its first place in the list, round and round.
    int IndexOfHopTarget(SplineTrack newSpline, bool isForward)
    {
        int count = splineList.Length;
        if (count == 0) return 0;
        int neighbour = currentSplineIndex + (isForward ? 1 : -1);
        if (neighbour >= 0 && neighbour < count && ReferenceEquals(splineList[neighbour], newSpline)) return neighbour;
        int found = Array.IndexOf(splineList, newSpline);
        return MathUtil.Clamp(found, 0, count - 1);
    }

    /// <summary>Scales the runner over a time; the animator stays off until the hop switches it back on.</summary>
    public IEnumerator ScaleObject(Vector3 targetScale, float duration) =>
        RunnerScaling.Scale(transform, playerAnimator, targetScale, duration);

    /// <summary>
    /// The start marker's side of a trigger contact. The first contact of the scene is the one the start-up
    /// placement makes and is ignored whole; false then tells the caller to test nothing else.
    /// </summary>
    bool StartMarkerContactBegins(GameObject other)
    {
        if (!StartPositionObject.IsPresent() || other != StartPositionObject) return true;
        if (!IgnoredFirstFlag)
        {
            IgnoredFirstFlag = true;
            return false;
        }
        if (trackFollower.IsPresent()) trackFollower.follow = false;
        if (!died && !isTransitioning && trackFollower.IsPresent() && trackFollower.direction == SplineDirection.Backward)
        {
            RanOffTheStart();
            return false;
        }
        StartSequence(MoveToStartPosition(MarkerGlideTime));
        return true;
    }

    /// <summary>
    /// Riding backward, the runner came back to where the level begins: it missed the pad that would have sent
    /// it forward again, and nothing behind the start ever will. Left standing there it would wait for ever,
    /// alive, with the clock running, so it is a fault like any other: a normal level counts it as a death and
    /// starts the runner again from its marker; an easy level gives its penalty and sends it forward again
    /// from here, as the missed pad would have.
    /// </summary>
    void RanOffTheStart()
    {
        if (died || reachedFinish || !trackFollower.IsPresent()) return;
        if (!inEasyModeLevel)
        {
            PlayerDied();
            return;
        }
        trackFollower!.direction = SplineDirection.Forward;
        trackFollower.followSpeed = RespawnSpeed;
        originalSpeed = RespawnSpeed;
        trackFollower.follow = true;
        StartSequence(TriggerRedFeedback(trackFollower, PenaltyPause));
        BreakChain();
    }

    void StartMarkerContactEnds(GameObject other)
    {
        if (!StartPositionObject.IsPresent() || other != StartPositionObject) return;
        if (VerticalSwitchButton.IsPresent()) VerticalSwitchButton.SetActive(true);
        else Log.Warning("VerticalSwitchButton is missing or not assigned.");
    }

    /// <summary>Glides the runner back onto the start marker, turned about, where it waits.</summary>
    public IEnumerator MoveToStartPosition(float duration)
    {
        if (isTransitioning || died) yield break;
        if (!Has(StartPositionObject, nameof(StartPositionObject))) yield break;

        isTransitioning = true;
        SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), false);

        Vector3 startPosition = transform.position;
        float startRotation = transform.rotation;
        Vector3 targetPosition = StartPositionObject.transform.position;
        const float targetRotation = 180f;

        var glide = new PoseGlide(transform, startPosition, startRotation, targetPosition, targetRotation, duration);
        while (glide.Step()) yield return null;
        isTransitioning = false;

        yield return Wait.Seconds(MarkerWait);
        SetShown(PlayerPulseRing, nameof(PlayerPulseRing), true);
    }
}

using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

// What the runner meets on its tracks: the contact table, orbs, and the easy-mode penalty stop.
public sealed partial class PlayerScript
{
    const float PenaltyPause = 0.5f;

    // --- the contact table -------------------------------------------------------------------------
    public void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (died || isTransitioning || other == null) return;

        if (other.CompareTag(Tags.Enemy))
        {
            if (reachedFinish) return;
            HandleHitEnemy();
        }
        else if (other.CompareTag(Tags.LevelComplete))
        {
            if (reachedFinish) return;   // the run ends once
            reachedFinish = true;
            if (_TimerRef.IsPresent()) _TimerRef.levelEnded = true;
            StartSequence(EndLevel());
        }
        else if (other.CompareTag(Tags.BlueMagnet) && !PlayerColourYellow)
        {
            BlueMagnet = true;
            TakeMagnet(other, coinPickupEffectBlue, nameof(coinPickupEffectBlue));
        }
        else if (other.CompareTag(Tags.YellowMagnet) && PlayerColourYellow)
        {
            BlueMagnet = false;
            TakeMagnet(other, coinPickupEffectYellow, nameof(coinPickupEffectYellow));
        }
        else if (other.CompareTag(Tags.YellowMagnet))
        {
            if (reachedFinish) return;
            other.SetActive(false);
            BlueMagnet = false;
            HandleWrongMagnetPickup();
        }
        else if (other.CompareTag(Tags.BlueMagnet))
        {
            if (reachedFinish) return;
            other.SetActive(false);
            BlueMagnet = true;
            HandleWrongMagnetPickup();
        }
    }

    void TakeMagnet(GameObject magnet, Template? burst, string burstName)
    {
        Place(burst, burstName, magnet.transform.position, 0f);
        ActivateMagnet();
        magnet.SetActive(false);
        PlayOnce(audioSource, MagnetPickupSound);
    }

    public void OnTriggerEnter2D(Collider2D collider)
    {
        var other = collider.gameObject;
        if (other == null) return;
        if (!StartMarkerContactBegins(other)) return;
        if (died || isTransitioning) return;

        if (other.CompareTag(Tags.Enemy))
        {
            if (reachedFinish) return;
            HandleHitEnemy();
        }
        else if (other.CompareTag(Tags.SpeedBooster)) StartSpeedBoost();
        else if (other.CompareTag(Tags.Reverse))
        {
            if (SpendReversePad(other)) StartReverse();
        }
        else if (other.CompareTag(Tags.ReverseBoost))
        {
            if (!isReverseBoosting && trackFollower.IsPresent() && trackFollower.direction == SplineDirection.Backward)
            {
                isReverseBoosting = true;
                StartReverseBoosted();
            }
        }
        else if (other.CompareTag(Tags.NoLaneChange))
        {
            if (reachedFinish) return;
            SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), false);
            HandleHitEnemy();
        }
        else if (other.CompareTag(Tags.Portal)) PlayOnce(audioSource, TeleportSound);
        else if (other.CompareTag(Tags.CoinBlue))
        {
            isYellowCoin = false;
            if (!PlayerColourYellow) CollectCoin(other);
            else if (!reachedFinish) HandleWrongCoinPickup(other);
        }
        else if (other.CompareTag(Tags.CoinYellow))
        {
            isYellowCoin = true;
            if (PlayerColourYellow) CollectCoin(other);
            else if (!reachedFinish) HandleWrongCoinPickup(other);
        }
    }

    public void OnTriggerExit2D(Collider2D collider)
    {
        StartMarkerContactEnds(collider.gameObject);
    }

    // --- hits and wrong pickups ----------------------------------------------------------------------
    /// <summary>An enemy or a no-lane-change zone: death in a normal level, a penalty in an easy one.</summary>
    public void HandleHitEnemy()
    {
        if (!inEasyModeLevel)
        {
            PlayerDied();
            return;
        }
        StartSequence(TriggerRedFeedback(trackFollower, PenaltyPause));
        SwitchVerticalPlace();
        BreakChain();
        SetShown(VerticalSwitchButton, nameof(VerticalSwitchButton), true);
    }

    /// <summary>An orb of the other colour. In an easy level the runner takes its colour and still counts it.</summary>
    public void HandleWrongCoinPickup(GameObject coin)
    {
        if (!inEasyModeLevel)
        {
            PlayerDied();
            return;
        }
        StartSequence(TriggerRedFeedback(trackFollower, PenaltyPause));
        ChangeColour();
        BreakChain();
        CollectCoin(coin);
    }

    /// <summary>A magnet of the other colour; <see cref="BlueMagnet"/> already holds the magnet's colour.</summary>
    public void HandleWrongMagnetPickup()
    {
        if (!inEasyModeLevel)
        {
            PlayerDied();
            return;
        }
        StartSequence(TriggerRedFeedback(trackFollower, PenaltyPause));
        ChangeColour();
        BreakChain();
        ActivateMagnet();
        PlayOnce(audioSource, MagnetPickupSound);
    }

    /// <summary>The penalties' break of the chain meter, skipped in a scene without one.</summary>
    void BreakChain()
    {
        var chain = ChainManager();
        if (chain.IsPresent()) chain.ResetCurrentCombo();
    }

    EasyModeChainManager? ChainManager()
    {
        if (!easyModeChainManager.IsPresent()) easyModeChainManager = Objects.FindFirst<EasyModeChainManager>();
        return easyModeChainManager;
    }

    // --- orbs ----------------------------------------------------------------------------------------
    /// <summary>Counts an orb (chain meter in easy levels, the attempt's score otherwise) and hides it.</summary>
    public void CollectCoin(GameObject coin)
    {
        if (inEasyModeLevel)
        {
            var chain = ChainManager();
            if (chain.IsPresent()) chain.RegisterOrbCollected();
            else Log.Warning("EasyModeChainManager not found in scene. No combo tracking will occur.");
        }
        else if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.playerbOrbScore += 1;

        var pickup = PickupStep();
        if (pickup != null && audioSource.IsPresent()) audioSource.PlayOneShot(pickup);

        if (isYellowCoin) Place(coinPickupEffectYellow, nameof(coinPickupEffectYellow), coin.transform.position, 0f);
        else Place(coinPickupEffectBlue, nameof(coinPickupEffectBlue), coin.transform.position, 0f);

        // Hidden, not destroyed: a respawn shows it again where it started.
        coin.SetActive(false);
    }

    /// <summary>Orbs taken less than this apart (seconds, game time) make one run, and each climbs a step.</summary>
    public const float PickupRunGap = 1f;
    int pickupRun;
    double lastPickupTime = double.NegativeInfinity;

    /// <summary>The pickup sound of this orb: one step up the scale while the run holds, back to the first when it broke.</summary>
    AudioClip? PickupStep()
    {
        double now = GameTime.time;
        pickupRun = now - lastPickupTime <= PickupRunGap ? pickupRun + 1 : 0;
        lastPickupTime = now;
        var steps = coinPickupSteps;
        if (steps == null || steps.Length == 0) return coinPickupSound;
        return steps[Math.Min(pickupRun, steps.Length - 1)];
    }

    /// <summary>A death breaks the run of orbs.</summary>
    void BreakPickupRun() => lastPickupTime = double.NegativeInfinity;

    // --- the easy-mode penalty stop -----------------------------------------------------------------
    /// <summary>
    /// An easy level's penalty: a red burst, a shake, and a short stop of the runner, which then rides on at
    /// the speed and direction it had.
    /// </summary>
    public IEnumerator TriggerRedFeedback(SplineFollower? follower, float pauseDuration)
    {
        if (RedFeedbackActive) yield break;   // a second penalty inside the first is dropped whole
        RedFeedbackActive = true;

        if (redParticlePrefab != null) Objects.Instantiate(redParticlePrefab, transform.position, 0f);
        Shake();
        TriggerVibration();

        bool hasFollower = follower.IsPresent();
        float v = hasFollower ? follower!.followSpeed : 0f;
        float magnitude = v == 0f ? defaultBaseSpeed : MathF.Abs(v);
        float sign = v >= 0f ? 1f : -1f;
        if (hasFollower) follower!.followSpeed = 0f;   // writing 0 keeps the travel direction
        yield return Wait.Seconds(pauseDuration);

        // Only the stop this penalty made is undone: when something else (a pad's ramp) has written the
        // speed since, that speed stands, instead of the one seen half a second ago.
        if (follower.IsPresent() && follower.followSpeed == 0f) follower.followSpeed = sign * magnitude;
        RedFeedbackActive = false;
    }
}

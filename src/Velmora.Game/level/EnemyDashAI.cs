using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>
/// An enemy that stands on a track and lunges along it at the runner. Inside <see cref="alertRadius"/> its flag
/// shows; when the runner comes within <see cref="dashTriggerDistance"/> along the same track, on the same side,
/// the flag turns red and after a short wind-up the enemy dashes toward the runner, eases to a stop and rests.
/// It stands still with its flag hidden while the runner is dead or hopping, and every respawn glides it back to
/// where it began. What a touch does is the runner's business: the enemy's object is tagged "Enemy".
/// </summary>
public sealed class EnemyDashAI : Component
{
    const float WindUp = 0.2f;
    const float ResetGlide = 0.3f;
    const float WalkStep = 0.001f;
    const float SideSplit = 0.15f;

    public SplineFollower? trackFollower;
    public SplineFollower? playerTrackFollower;
    public GameObject? flagIcon;
    public SpriteRenderer? flagRenderer;
    public float alertRadius = 3f;
    public float dashTriggerDistance = 1.5f;
    public float dashSpeed = 10f;
    public float dashDuration = 0.5f;
    public float dashCooldown = 1f;
    public float recoveryTime = 0.5f;
    public bool isOnRightSide = true;
    public float customOffsetX;
    public bool canDash = true;
    public bool isResetting;
    public float originalPercent;
    public PlayerScript? _playerScript;
    public Color alertColor = new(255f / 255f, 235f / 255f, 4f / 255f, 1f);
    public Color dashColor = new(1f, 0f, 0f, 1f);
    public bool isInCooldown;
    public bool isDashing;

    bool warnedNoFollower;

    protected override void OnStart()
    {
        // The flag is hidden until the enemy sees the runner, in its alert colour.
        if (flagIcon.IsPresent()) flagIcon.SetActive(false);
        else Log.Warning($"EnemyDashAI on '{name}': flagIcon is missing; the enemy shows no alert flag.");
        if (flagRenderer.IsPresent()) flagRenderer.color = alertColor;
        else Log.Warning($"EnemyDashAI on '{name}': flagRenderer is missing; the flag's colour is not changed.");

        // The enemy rides its own follower, so that is where it began the level too: a reference wired
        // to some other follower would send every respawn glide to that follower's percent.
        var own = GetComponent<SplineFollower>();
        if (!own.IsPresent())
        {
            Log.Warning($"EnemyDashAI on '{name}': there is no spline follower on the enemy's own object; the enemy stays still.");
            warnedNoFollower = true;
        }
        trackFollower = own;
        originalPercent = own.IsPresent() ? (float)own.Percent : 0f;

        // The runner it watches.
        if (!_playerScript.IsPresent())
        {
            var player = Objects.FindWithTag(Tags.Player);
            _playerScript = player?.GetComponent<PlayerScript>();
            if (!_playerScript.IsPresent())
                Log.Warning($"EnemyDashAI on '{name}': no PlayerScript on an object tagged \"{Tags.Player}\"; the enemy keeps watching whatever the runner does.");
        }
        else Log.Info("Enemy found Player Script");

        // Its track is measured and its place on it written once before the first frame.
        if (trackFollower.IsPresent() && trackFollower.spline.IsPresent())
        {
            trackFollower.spline.RebuildImmediate();
            trackFollower.SetPercent(trackFollower.Percent);
            trackFollower.Rebuild();
        }

        // It rides beside its track when its lane says so.
        ApplySideOffset();

        if (!playerTrackFollower.IsPresent())
            Log.Warning($"EnemyDashAI on '{name}': playerTrackFollower is missing; the enemy does nothing.");
    }

    // A hidden enemy loses its running sequences; flags they held would otherwise keep it from ever dashing
    // or resetting again.
    protected override void OnDisabled()
    {
        isDashing = false;
        isInCooldown = false;
        isResetting = false;
    }

    protected override void OnUpdate()
    {
        // Without both followers there is nothing to watch.
        if (!trackFollower.IsPresent() || !playerTrackFollower.IsPresent())
        {
            if (!warnedNoFollower)
            {
                warnedNoFollower = true;
                Log.Warning($"EnemyDashAI on '{name}': a follower is missing; the enemy skips its watch.");
            }
            return;
        }

        // A dead or hopping runner is left alone; otherwise the enemy watches for it.
        if (_playerScript.IsPresent() && (_playerScript.died || _playerScript.isTransitioning)) DisableEnemyBehavior();
        else HandleDetection();

        // What it decided, for the log.
        Log.Info(canDash ? "canDash: True" : "canDash: False");
    }

    void HandleDetection()
    {
        canDash = true;
        float e = (float)trackFollower!.Percent;
        float p = (float)playerTrackFollower!.Percent;
        var enemyTrack = trackFollower.spline;
        var playerTrack = playerTrackFollower.spline;
        if (!enemyTrack.IsPresent() || !playerTrack.IsPresent()) return;   // nothing to measure on

        Vector3 enemyPoint = enemyTrack.EvaluatePosition(e);
        Vector3 playerPoint = playerTrack.EvaluatePosition(p);
        HandleAlertZone(enemyPoint, playerPoint);
        HandleDashTrigger(e, p);
    }

    void HandleAlertZone(Vector3 enemyWorldPosition, Vector3 playerWorldPosition)
    {
        if (!flagIcon.IsPresent()) return;
        flagIcon.SetActive(Vector3.Distance(enemyWorldPosition, playerWorldPosition) <= alertRadius);
    }

    void HandleDashTrigger(float enemyPercent, float playerPercent)
    {
        if (isInCooldown || isDashing)
        {
            Log.Info("In cooldown or already dashing.");
            return;
        }
        if (!ReferenceEquals(trackFollower!.spline, playerTrackFollower!.spline))
        {
            Log.Info("Player and enemy are on different splines. No dash triggered.");
            return;
        }
        // Only "within reach or not" matters here, so the walk stops once it has gone past the reach.
        float d = GetWorldDistanceAlongSpline(enemyPercent, playerPercent, dashTriggerDistance);
        if (d > dashTriggerDistance) return;
        if (!IsPlayerOnSameSide()) return;

        Log.Info("DASH TRIGGERED!");
        HandleCooldown();
        StartSequence(ExecuteDash(enemyPercent, playerPercent));
    }

    /// <summary>
    /// Length of the enemy's track between two percents, summed over chords of 0.001; with a limit, the sum
    /// stops at the first chord that takes it past the limit (the caller only compares it with the limit).
    /// </summary>
    internal float GetWorldDistanceAlongSpline(float startPercent, float endPercent, float stopAbove = float.PositiveInfinity)
    {
        var track = trackFollower.IsPresent() ? trackFollower.spline : null;
        if (!track.IsPresent()) return float.PositiveInfinity;
        float sum = 0f;
        float s = startPercent;
        while (MathF.Abs(s - endPercent) > WalkStep)
        {
            float step = endPercent - s >= 0f ? WalkStep : -WalkStep;
            float n = MathUtil.Clamp01(s + step);
            sum += Vector3.Distance(track.EvaluatePosition(s), track.EvaluatePosition(n));
            if (sum > stopAbove || n == 0f || n == 1f) break;
            s = n;
        }
        return sum;
    }

    bool IsPlayerOnSameSide()
    {
        float mine = trackFollower!.motionOffset.X;
        float theirs = playerTrackFollower!.motionOffset.X;
        return (mine <= SideSplit && theirs <= SideSplit) || (mine > SideSplit && theirs > SideSplit);
    }

    void HandleCooldown()
    {
        if (isInCooldown || isDashing) return;
        isInCooldown = true;
        StartSequence(CooldownTimer());
    }

    IEnumerator CooldownTimer()
    {
        yield return Wait.Seconds(dashCooldown);
        isInCooldown = false;
    }

    /// <summary>The lunge: the flag warns, the enemy shoots toward where the runner was, slows to a stop, and rests.</summary>
    IEnumerator ExecuteDash(float enemyPercent, float playerPercent)
    {
        if (isDashing) yield break;
        isDashing = true;
        SetFlagColour(dashColor);
        yield return Wait.Seconds(WindUp);

        // The aim is taken at the trigger and kept: the enemy may well overshoot the runner.
        if (trackFollower.IsPresent()) trackFollower.followSpeed = playerPercent - enemyPercent >= 0f ? dashSpeed : -dashSpeed;
        yield return Wait.Seconds(dashDuration);

        // It slows from its dash speed to a stop over the recovery time.
        float start = trackFollower.IsPresent() ? trackFollower.followSpeed : 0f;
        float elapsed = 0f;
        while (elapsed < recoveryTime)
        {
            elapsed += GameTime.deltaTime;
            float f = MathUtil.Clamp01(elapsed / recoveryTime);
            if (trackFollower.IsPresent()) trackFollower.followSpeed = start * (1f - f);
            yield return null;
        }
        if (trackFollower.IsPresent()) trackFollower.followSpeed = 0f;
        SetFlagColour(alertColor);

        // On its guard again, but it lunges no more until the cooldown has passed.
        yield return Wait.Seconds(dashCooldown);
        isDashing = false;
    }

    /// <summary>Respawn hook: glides the enemy back to the percent at which it began the level.</summary>
    public void ResetEnemyPosition()
    {
        // A hidden or already resetting enemy stays where it is.
        if (!gameObject.ActiveInHierarchy || isResetting) return;
        if (!trackFollower.IsPresent())
        {
            Log.Warning($"EnemyDashAI on '{name}': trackFollower is missing; the reset is skipped.");
            return;
        }

        // Re-armed, in its alert colour, standing still.
        canDash = true;
        isResetting = true;
        SetFlagColour(alertColor);
        trackFollower.followSpeed = 0f;

        // Then it glides back.
        StartSequence(SmoothReset());
    }

    IEnumerator SmoothReset()
    {
        double t0 = GameTime.time;
        float start = (float)trackFollower!.Percent;
        while (GameTime.time - t0 < ResetGlide)
        {
            float g = MathUtil.Clamp01((float)((GameTime.time - t0) / ResetGlide));
            if (trackFollower.IsPresent()) trackFollower.SetPercent(start + (originalPercent - start) * g);
            yield return null;
        }

        if (trackFollower.IsPresent())
        {
            trackFollower.SetPercent(originalPercent);
            trackFollower.followSpeed = 0f;
        }
        Log.Info("SmoothReset complete, enabling behavior and resetting canDash");
        EnableEnemyBehavior();
        canDash = true;
        isResetting = false;
    }

    /// <summary>Shows the flag and re-arms the enemy; the end of the reset glide calls it.</summary>
    public void EnableEnemyBehavior()
    {
        if (flagIcon.IsPresent()) flagIcon.SetActive(true);
        canDash = true;
        if (trackFollower.IsPresent()) trackFollower.followSpeed = 0f;
        SetFlagColour(alertColor);
        Log.Info("EnableEnemyBehavior called - canDash: True");
    }

    void DisableEnemyBehavior()
    {
        Log.Info("DisableEnemyBehavior called, setting canDash to false");
        if (flagIcon.IsPresent()) flagIcon.SetActive(false);
        canDash = false;
        trackFollower!.followSpeed = 0f;
    }

    void ApplySideOffset()
    {
        if (!trackFollower.IsPresent()) return;
        var offset = trackFollower.motionOffset;
        offset.X = isOnRightSide ? 0f : customOffsetX;
        trackFollower.motionOffset = offset;
    }

    void SetFlagColour(Color c)
    {
        if (flagRenderer.IsPresent()) flagRenderer.color = c;
    }
}

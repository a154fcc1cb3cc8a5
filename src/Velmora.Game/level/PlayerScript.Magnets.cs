using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

// Magnets: a pull of limited time that draws the orbs of the magnet's colour toward the runner, the reel-in
// that collects what the pull caught, and the countdown slider that shows the time left.
public sealed partial class PlayerScript
{
    const float PulledBodyRestDistance = 0.01f;
    const float ReelInCollectDistance = 0.2f;

    // Countdown colours, as the UI artist picked them in bytes.
    static readonly Color BlueMagnetCountdownColour = new(0f / 255f, 255f / 255f, 148f / 255f, 1f);
    static readonly Color YellowMagnetCountdownColour = new(250f / 255f, 239f / 255f, 185f / 255f, 1f);

    // Every pull and reel-in still running. A death stops all of them, not only the latest pull: a dead
    // runner's magnet must not go on dragging orbs along its flight back, nor count them into the next attempt.
    readonly List<TimedSequence> magnetRuns = new(4);
    // One overlap buffer for all pulls: each fills and reads it without waiting in between.
    readonly List<Collider2D> magnetOverlaps = new();

    /// <summary>The countdown colour of a magnet: blue or yellow.</summary>
    public static Color MagnetCountdownColour(bool blueMagnet) => blueMagnet ? BlueMagnetCountdownColour : YellowMagnetCountdownColour;

    // --- taking a magnet -----------------------------------------------------------------------------
    private partial void ActivateMagnet()
    {
        // A pull still running is left alone: the two run side by side and the handle names the newer one.
        magnetCoroutine = StartMagnetRun(MagnetEffect());
        StartMagnetUI(magnetDuration);
    }

    TimedSequence StartMagnetRun(IEnumerator routine)
    {
        for (int i = magnetRuns.Count - 1; i >= 0; i--)
            if (!magnetRuns[i].IsRunning) magnetRuns.RemoveAt(i);
        var run = StartSequence(routine);
        if (run.IsRunning) magnetRuns.Add(run);
        return run;
    }

    /// <summary>Centre of the magnet box: offset along the runner's right and up axes, so it turns with the runner.</summary>
    public Vector2 MagnetBoxCentre()
    {
        var t = transform;
        return t.position.XY() + t.right * magnetOffsetX + t.up * magnetOffsetY;
    }

    /// <summary>The pull: for the magnet's time, every orb of its colour in the box moves toward the runner.</summary>
    public IEnumerator MagnetEffect()
    {
        float timer = 0f;
        while (timer < magnetDuration)
        {
            PullOnce();
            timer += GameTime.deltaTime;
            yield return null;
        }
        StartMagnetRun(ContinuePullingCoins());
    }

    /// <summary>One frame of a pull.</summary>
    void PullOnce()
    {
        Physics2D.OverlapBoxAll(MagnetBoxCentre(), new Vector2(magnetWidth, magnetHeight), transform.rotation, magnetOverlaps);
        // The colour is read every frame: a later magnet of the other colour turns this pull too.
        string orbTag = BlueMagnet ? Tags.CoinBlue : Tags.CoinYellow;
        for (int i = 0; i < magnetOverlaps.Count; i++)
        {
            var collider = magnetOverlaps[i];
            if (!collider.CompareTag(orbTag)) continue;
            Vector2 target = transform.position.XY();
            float step = pullSpeed * GameTime.deltaTime;
            var body = collider.attachedRigidbody;
            if (body.IsPresent())
            {
                body.MovePosition(MoveToward(body.position, target, step));
                if (Vector2.Distance(body.position, target) <= PulledBodyRestDistance) body.velocity = Vector2.Zero;
            }
            else
            {
                var orb = collider.transform;
                var next = MoveToward(orb.position.XY(), target, step);
                orb.position = new Vector3(next.X, next.Y, 0f);
            }
            var caught = collider.transform;
            if (!attractedCoins.Contains(caught)) attractedCoins.Add(caught);
        }
        magnetOverlaps.Clear();
    }

    /// <summary>The reel-in: the caught orbs come in at twice the pull speed and are collected at the runner.</summary>
    public IEnumerator ContinuePullingCoins()
    {
        while (attractedCoins.Count > 0)
        {
            ReelInOnce();
            yield return null;
        }
    }

    /// <summary>One frame of a reel-in.</summary>
    void ReelInOnce()
    {
        Vector2 target = transform.position.XY();
        float step = 2f * pullSpeed * GameTime.deltaTime;
        for (int i = attractedCoins.Count - 1; i >= 0; i--)
        {
            var orb = attractedCoins[i];
            var go = orb.gameObject;
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                // Taken by the contact table or gone with its scene: nothing left to count.
                attractedCoins.RemoveAt(i);
                continue;
            }
            var body = go.GetComponent<Rigidbody2D>();
            Vector2 now;
            if (body.IsPresent())
            {
                now = MoveToward(body.position, target, step);
                body.position = now;
            }
            else
            {
                now = MoveToward(orb.position.XY(), target, step);
                orb.position = new Vector3(now.X, now.Y, 0f);
            }
            if (Vector2.Distance(now, target) < ReelInCollectDistance)
            {
                CollectCoinMag(orb);
                attractedCoins.RemoveAt(i);
            }
        }
    }

    /// <summary>Move-toward rule: a step of at most <paramref name="step"/> from p toward q, landing on q when in reach.</summary>
    public static Vector2 MoveToward(Vector2 p, Vector2 q, float step)
    {
        var d = q - p;
        float len = d.Length();
        if (len == 0f || (step >= 0f && len <= step)) return q;
        return p + d / len * step;
    }

    /// <summary>Collects an orb the reel-in brought in: hidden and counted, with no sound or burst.</summary>
    public void CollectCoinMag(Transform coin)
    {
        Log.Info("Coin collected!");
        var go = coin.gameObject;
        go.SetActive(false);
        var body = go.GetComponent<Rigidbody2D>();
        if (body.IsPresent())
        {
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0f;
        }

        if (inEasyModeLevel)
        {
            var chain = ChainManager();
            if (chain.IsPresent()) chain.RegisterOrbCollected();
            else Log.Warning("EasyModeChainManager not found in scene. No combo tracking will occur.");
        }
        else if (Has(endLevelScript, nameof(endLevelScript))) endLevelScript.playerbOrbScore += 1;
    }

    private partial void StopMagnetEffect()
    {
        if (magnetCoroutine != null)
        {
            StopSequence(magnetCoroutine);
            magnetCoroutine = null;
        }
        for (int i = 0; i < magnetRuns.Count; i++) StopSequence(magnetRuns[i]);
        magnetRuns.Clear();
        attractedCoins.Clear();
    }

    // --- the countdown -------------------------------------------------------------------------------
    /// <summary>Shows the countdown full, in the colour of the magnet just taken, and starts it running down.</summary>
    public void StartMagnetUI(float duration)
    {
        if (sliderCoroutine != null) StopSequence(sliderCoroutine);

        SetShown(MagnetTimerObject, nameof(MagnetTimerObject), true);
        if (Has(magnetSlider, nameof(magnetSlider))) magnetSlider.value = 1f;

        var colour = MagnetCountdownColour(BlueMagnet);
        if (Has(SliderfillImage, "the magnet slider's fill image (SliderfillImage)")) SliderfillImage.color = colour;
        if (Has(MagnetUIimage, "the magnet icon image (MagnetUIimage)")) MagnetUIimage.color = colour;

        sliderCoroutine = StartSequence(ReduceMagnetSlider(duration));
    }

    /// <summary>The countdown: the slider falls from 1 to 0 over the duration, then the countdown hides.</summary>
    public IEnumerator ReduceMagnetSlider(float duration)
    {
        float timer = 0f;
        while (timer < duration)
        {
            timer += GameTime.deltaTime;
            if (magnetSlider.IsPresent()) magnetSlider.value = 1f - MathUtil.Clamp01(timer / duration);
            yield return null;
        }
        if (MagnetTimerObject.IsPresent()) MagnetTimerObject.SetActive(false);
    }

    private partial void ResetSlider()
    {
        if (sliderCoroutine != null) StopSequence(sliderCoroutine);
        if (Has(magnetSlider, nameof(magnetSlider))) magnetSlider.value = 1f;
        SetShown(MagnetTimerObject, nameof(MagnetTimerObject), false);
    }
}

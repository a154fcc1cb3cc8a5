using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>
/// The reverse arrow: when the living runner passes it, its backward block shows; every respawn hides the
/// arrow's children again. The arrow's material pulses its emission from 0 up to <see cref="intensity"/> and
/// back.
/// </summary>
public sealed class BackwardBlock : Component, ITriggerHandler2D
{
    public const string EmissionProperty = "_EmissionColor";

    public GameObject? Backwardblock1;
    public PlayerScript? playerScriptRef;
    public Material? material;
    public float pulseSpeed = 2f;
    public float intensity = 2f;

    protected override void OnStart()
    {
        // The block stays down until the runner meets the arrow.
        if (Backwardblock1.IsPresent())
        {
            Backwardblock1.SetActive(false);
            // The respawn hides the arrow's children, so a block elsewhere would stay up after the first death.
            if (Backwardblock1.Parent != gameObject)
                Log.Warning($"BackwardBlock on '{name}': the backward block '{Backwardblock1.name}' is not a child of the arrow; a respawn will not hide it.");
        }
        else Log.Error("This reverse arrow does not have a backward block");

        // The runner whose resets it follows.
        var player = Objects.FindWithTag(Tags.Player);
        if (player == null)
        {
            Log.Error("Player object not found in the scene!");
            return;
        }

        // Its script, for the reset flag and its state.
        playerScriptRef = player.GetComponent<PlayerScript>();
        if (playerScriptRef == null) Log.Error("PlayerScript not found on the Player object!");
    }

    protected override void OnUpdate()
    {
        // Without a runner there is no reset to notice.
        if (playerScriptRef.IsPresent() && playerScriptRef.ResetFlag)
        {
            Log.Info("Reset backward block now");
            ResetBackwardBlock();
            Log.Info("backward block has reset");
        }

        // The arrow's glow pulses.
        if (material != null)
        {
            float v = PulseValue(GameTime.time, pulseSpeed, intensity);
            material.SetColor(EmissionProperty, new Color(v, v, v, v));
        }
    }

    /// <summary>
    /// The emission at a game time: a triangle wave from 0 up to the peak and back, each half lasting the peak
    /// in pulse time. A peak of 0 or below gives no glow (rather than dividing by zero).
    /// </summary>
    internal static float PulseValue(double gameTime, float pulseSpeed, float peak)
    {
        float L = peak;
        if (!(L > 0f)) return 0f;
        float t = (float)(gameTime * pulseSpeed);
        float period = 2f * L;
        float r = Math.Clamp(t - period * MathF.Floor(t / period), 0f, period);
        return L - MathF.Abs(r - L);
    }

    /// <summary>Respawn hook: hides every direct child of the arrow.</summary>
    public void ResetBackwardBlock()
    {
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) children[i].SetActive(false);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // An arrow without its block has nothing to raise.
        if (!Backwardblock1.IsPresent())
        {
            Log.Error("This reverse arrow does not have a backward block");
            return;
        }

        // An arrow that found no runner still answers the object tagged as the player.
        if (!other.CompareTag(Tags.Player)) return;
        if (playerScriptRef.IsPresent() && (playerScriptRef.died || playerScriptRef.isTransitioning)) return;
        Backwardblock1.SetActive(true);
    }
}

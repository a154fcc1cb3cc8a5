namespace Velmora.Engine;

/// <summary>
/// A GPU-style effect reduced to what the game drives: named float and gradient properties, play, stop and
/// reinitialise. The backend draws it as a glow burst around its object: the gradient "Particle_Color" (else
/// "Trail_Color") colours it, evaluated along <see cref="playTime"/>, and the float "Spark_Spread" sets its reach.
/// Properties come into being when first set, so scene data defines them by setting them.
/// </summary>
public sealed class EffectGraph : Renderer
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Gradient> gradients = new(StringComparer.Ordinal);

    /// <summary>Plays each time the component is shown (enabled on an active object).</summary>
    public bool playOnWake = true;
    /// <summary>Seconds one play lasts (scaled time); +Infinity for an effect that runs until stopped.</summary>
    public float duration = float.PositiveInfinity;
    /// <summary>Copies of effect templates clean up after themselves: the object goes once the play is over.</summary>
    public bool destroyWhenDone;

    public bool isPlaying { get; private set; }
    /// <summary>Scaled seconds since the last play or reinitialisation.</summary>
    public float playTime { get; private set; }

    public bool HasFloat(string property) => floats.ContainsKey(property);
    public void SetFloat(string property, float value) => floats[property] = value;
    /// <summary>0 for a float the effect does not have.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasGradient(string property) => gradients.ContainsKey(property);
    /// <summary>Holds the gradient itself, not a copy.</summary>
    public void SetGradient(string property, Gradient? value)
    {
        if (value == null) { gradients.Remove(property); return; }
        gradients[property] = value;
    }
    public Gradient? GetGradient(string property) => gradients.TryGetValue(property, out var g) ? g : null;

    /// <summary>Starts a new play from its beginning.</summary>
    public void Play() { isPlaying = true; playTime = 0f; }
    public void Stop() => isPlaying = false;
    /// <summary>Throws away whatever the effect showed and plays it afresh.</summary>
    public void Reinit() { isPlaying = true; playTime = 0f; }

    protected override void OnEnabled()
    {
        if (playOnWake) Play();
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || !isVisible) return;
        playTime += dt;
        if (playTime < duration) return;
        isPlaying = false;
        if (destroyWhenDone) World.Retire(gameObject);
    }
}

using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// The level clock of a normal level: counts down from 10 s while the runner rides. It never fails the
/// level; reaching 0 only turns it red and loses the Clock medal. Below a quarter of the time the fill turns
/// to the warning colour and its glow pulses. A death stops it; the respawn's redraw refills it.
/// </summary>
public sealed class CountdownTimer : Component
{
    const string IntensityProperty = "_Intensity";
    const float RestIntensity = 2.25f;
    const float LowIntensity = 1.5f;
    const float HalfPulse = 0.5f;
    const float WarningFraction = 0.25f;

    // Internal fields are scene data that no other component reads; scene code fills them.
    internal float startTime = 10f;
    internal Slider? radialSlider;
    internal Color normalColor = new(1f, 1f, 1f, 1f);
    internal Color warningColor = new(1f, 0f, 0f, 1f);
    public Image? ClockImage;
    public float currentTime;
    bool isRunning;
    InstructionsScript? tips;
    public bool levelEnded;
    bool isPulsing;
    bool hasPulsedOnDeath;
    bool pulseInProgress;
    bool isPlayerDead;
    internal PlayerScript? _PlayerRef;
    internal EndLevel? _EndLevelScriptRef;
    Image? sliderFillImage;

    // Missing pieces are reported once each, not every frame.
    bool warnedSlider, warnedFill, warnedIcon;

    protected override void OnStart()
    {
        if (startTime <= 0f)
        {
            Log.Warning($"CountdownTimer on '{name}': startTime {Log.Str(startTime)} is not above 0; the clock uses 10 s.");
            startTime = 10f;
        }
        currentTime = startTime;

        if (!radialSlider.IsPresent())
        {
            Log.Error("Radial Slider is not assigned in the Inspector!");
            warnedSlider = true;
            // Undrawn, the clock still times the run: its time left decides the Clock medal.
            FindRunner();
            return;
        }

        sliderFillImage = radialSlider.fillRect.IsPresent() ? radialSlider.fillRect.GetComponent<Image>() : null;
        if (sliderFillImage.IsPresent())
        {
            sliderFillImage.material ??= new UiMaterial("Clock fill");
            sliderFillImage.material.SetFloat(IntensityProperty, RestIntensity);
        }

        FindRunner();

        if (!_EndLevelScriptRef.IsPresent())
        {
            Log.Error("EndLevel script reference is missing!");
            return;
        }

        UpdateSliderDisplay();
    }

    void FindRunner()
    {
        if (_PlayerRef.IsPresent()) return;
        _PlayerRef = Objects.FindFirst<PlayerScript>();
        if (_PlayerRef == null) Log.Error("PlayerScript not found! Ensure it's added to the scene.");
    }

    protected override void OnUpdate()
    {
        // Without a runner the clock has nothing to time and stays as it is.
        if (!_PlayerRef.IsPresent()) return;
        var player = _PlayerRef!;

        if (!isRunning && player.trackFollower.IsPresent() && player.trackFollower.follow && !player.died && !levelEnded)
            isRunning = true;
        else if (player.died)
            isRunning = false;
        else if (levelEnded)
            isRunning = false;

        if (!isRunning) return;
        // Reading a tip is not riding: the clock holds until its continue press, so a first reader who takes
        // the time to read loses nothing against a player who knows the tip by heart.
        tips ??= player.GetComponent<InstructionsScript>();
        if (tips != null && tips.TipWaiting) return;
        currentTime -= GameTime.deltaTime;
        if (currentTime <= 0f)
        {
            currentTime = 0f;
            isRunning = false;
        }
        UpdateSliderDisplay();
    }

    /// <summary>Redraws the clock from the time left and handles a pending death refill.</summary>
    public void UpdateSliderDisplay()
    {
        bool playerAlive = _PlayerRef.IsPresent() && !_PlayerRef.died;
        bool playerDead = _PlayerRef.IsPresent() && _PlayerRef.died;

        float f = currentTime / startTime;
        SetSliderValue(f);

        if (f <= WarningFraction)
        {
            SetFillColor(warningColor);
            if (playerAlive && !pulseInProgress) StartSequence(PulseFillEffect(true));
        }
        else
        {
            SetFillColor(normalColor);
            isPulsing = false;
        }

        SetIconColor(currentTime == 0f ? warningColor : normalColor);

        // Once the finish is touched the time left is final: it decides the Clock medal.
        if (playerDead && !hasPulsedOnDeath && !levelEnded)
        {
            hasPulsedOnDeath = true;
            isPlayerDead = true;
            StartSequence(HandleDeathPulse());
        }

        if (playerAlive && isPlayerDead)
        {
            hasPulsedOnDeath = false;
            isPlayerDead = false;
        }
    }

    /// <summary>A death fills the clock again at once and pulses its glow once.</summary>
    IEnumerator HandleDeathPulse()
    {
        currentTime = startTime;
        SetSliderValue(1f);
        SetFillColor(normalColor);
        SetIconColor(normalColor);
        StartSequence(PulseFillEffect(false));
        yield return null;
    }

    /// <summary>The fill's glow rises to rest over half a pulse and falls back; looping, it goes on while the clock runs low.</summary>
    IEnumerator PulseFillEffect(bool looping)
    {
        pulseInProgress = true;
        isPulsing = true;
        while (true)
        {
            float elapsed = 0f;
            while (elapsed < HalfPulse)
            {
                elapsed += GameTime.deltaTime;
                SetFillIntensity(LowIntensity + (RestIntensity - LowIntensity) * MathF.Min(elapsed / HalfPulse, 1f));
                yield return null;
            }
            elapsed = 0f;
            while (elapsed < HalfPulse)
            {
                elapsed += GameTime.deltaTime;
                SetFillIntensity(RestIntensity - (RestIntensity - LowIntensity) * MathF.Min(elapsed / HalfPulse, 1f));
                yield return null;
            }
            bool playerDead = !_PlayerRef.IsPresent() || _PlayerRef.died;
            if (!looping || !isPulsing || playerDead) break;
        }
        pulseInProgress = false;
        isPulsing = false;
    }

    void SetSliderValue(float v)
    {
        if (radialSlider.IsPresent()) radialSlider.value = v;
        else if (!warnedSlider) { warnedSlider = true; Log.Warning($"CountdownTimer on '{name}': radialSlider is missing; the clock is not drawn."); }
    }

    void SetFillColor(Color c)
    {
        if (sliderFillImage.IsPresent()) sliderFillImage.color = c;
        else if (!warnedFill) { warnedFill = true; Log.Warning($"CountdownTimer on '{name}': the slider's fill image is missing; the fill is not coloured."); }
    }

    void SetFillIntensity(float v)
    {
        if (sliderFillImage.IsPresent()) sliderFillImage.material?.SetFloat(IntensityProperty, v);
    }

    void SetIconColor(Color c)
    {
        if (ClockImage.IsPresent()) ClockImage.color = c;
        else if (!warnedIcon) { warnedIcon = true; Log.Warning($"CountdownTimer on '{name}': ClockImage is missing; the clock icon is not coloured."); }
    }
}

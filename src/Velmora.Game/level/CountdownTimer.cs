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

        sliderFillImage = radialSlider!.fillRect.IsPresent() ? radialSlider.fillRect!.GetComponent<Image>() : null;
        if (sliderFillImage.IsPresent())
        {
            sliderFillImage!.material ??= new UiMaterial("Clock fill");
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

        if (!isRunning && player.trackFollower.IsPresent() && player.trackFollower!.follow && !player.died && !levelEnded)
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
        bool playerAlive = _PlayerRef.IsPresent() && !_PlayerRef!.died;
        bool playerDead = _PlayerRef.IsPresent() && _PlayerRef!.died;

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

    // The warning pulse starts again every time the clock runs low, so both routines are kept state machines.
    readonly RoutinePool<DeathPulse> deathPulses = new();
    readonly RoutinePool<FillPulse> fillPulses = new(ready: 2);

    IEnumerator HandleDeathPulse() => deathPulses.Take().Begin(this);

    IEnumerator PulseFillEffect(bool looping) => fillPulses.Take().Begin(this, looping);

    sealed class DeathPulse : Routine
    {
        CountdownTimer c = null!;

        public DeathPulse Begin(CountdownTimer owner) { c = owner; Restart(); return this; }

        public override bool MoveNext()
        {
            if (step != 0) return End();
            c.currentTime = c.startTime;
            c.SetSliderValue(1f);
            c.SetFillColor(c.normalColor);
            c.SetIconColor(c.normalColor);
            c.StartSequence(c.PulseFillEffect(false));
            step = 1;
            return Yield(null);
        }
    }

    sealed class FillPulse : Routine
    {
        CountdownTimer c = null!;
        bool looping;
        float elapsed;

        public FillPulse Begin(CountdownTimer owner, bool loop) { c = owner; looping = loop; Restart(); return this; }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    c.pulseInProgress = true;
                    c.isPulsing = true;
                    step = 1;
                    goto case 1;
                case 1:
                    elapsed = 0f;
                    step = 2;
                    goto case 2;
                case 2:
                    if (elapsed < HalfPulse)
                    {
                        elapsed += GameTime.deltaTime;
                        c.SetFillIntensity(LowIntensity + (RestIntensity - LowIntensity) * MathF.Min(elapsed / HalfPulse, 1f));
                        return Yield(null);
                    }
                    elapsed = 0f;
                    step = 3;
                    goto case 3;
                case 3:
                    if (elapsed < HalfPulse)
                    {
                        elapsed += GameTime.deltaTime;
                        c.SetFillIntensity(RestIntensity - (RestIntensity - LowIntensity) * MathF.Min(elapsed / HalfPulse, 1f));
                        return Yield(null);
                    }
                    bool playerDead = !c._PlayerRef.IsPresent() || c._PlayerRef!.died;
                    if (!looping || !c.isPulsing || playerDead)
                    {
                        c.pulseInProgress = false;
                        c.isPulsing = false;
                        return End();
                    }
                    step = 1;
                    goto case 1;
                default:
                    return false;
            }
        }
    }

    void SetSliderValue(float v)
    {
        if (radialSlider.IsPresent()) radialSlider!.value = v;
        else if (!warnedSlider) { warnedSlider = true; Log.Warning($"CountdownTimer on '{name}': radialSlider is missing; the clock is not drawn."); }
    }

    void SetFillColor(Color c)
    {
        if (sliderFillImage.IsPresent()) sliderFillImage!.color = c;
        else if (!warnedFill) { warnedFill = true; Log.Warning($"CountdownTimer on '{name}': the slider's fill image is missing; the fill is not coloured."); }
    }

    void SetFillIntensity(float v)
    {
        if (sliderFillImage.IsPresent()) sliderFillImage!.material?.SetFloat(IntensityProperty, v);
    }

    void SetIconColor(Color c)
    {
        if (ClockImage.IsPresent()) ClockImage!.color = c;
        else if (!warnedIcon) { warnedIcon = true; Log.Warning($"CountdownTimer on '{name}': ClockImage is missing; the clock icon is not coloured."); }
    }
}

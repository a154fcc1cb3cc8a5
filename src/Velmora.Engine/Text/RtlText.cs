namespace Velmora.Engine;

/// <summary>
/// Right-to-left text for the label on the same object. It keeps the text as written; each time the text
/// is set, a text that holds right-to-left letters (or any text, with force-fix on) goes through the letter
/// shaper and is put into display order for the label; other text is shown as written.
/// </summary>
public sealed class RtlText : Component
{
    string original = "";
    bool force;

    /// <summary>The game's letter-form converter, applied in reading order before the run is reversed. Default: unchanged.</summary>
    // One per thread, like the running world: the game sets it once at start-up, and worlds run side by side
    // in tests each keep their own.
    [ThreadStatic] static Func<string, string>? shaper;
    static readonly Func<string, string> Identity = static s => s;

    public static Func<string, string> Shaper { get => shaper ?? Identity; set => shaper = value; }

    /// <summary>The text as written (reading order).</summary>
    public string originalText => original;

    public string text
    {
        get => original;
        set { original = value ?? ""; Refresh(); }
    }

    /// <summary>Shape and order even text without right-to-left letters.</summary>
    public bool forceFix
    {
        get => force;
        set { if (force == value) return; force = value; Refresh(); }
    }

    public TextLabel? label => GetComponent<TextLabel>();

    /// <summary>The label's alignment; the language switch uses midline-left and midline-right.</summary>
    public TextAlignment alignment
    {
        get => label?.alignment ?? TextAlignment.MidlineLeft;
        set { var l = label; if (l != null) l.alignment = value; }
    }

    public UiMaterial? fontMaterial
    {
        get => label?.fontMaterial;
        set { var l = label; if (l != null && value != null) l.fontMaterial = value; }
    }

    void Refresh()
    {
        var l = label;
        if (l == null)
        {
            if (original.Length == 0) return;   // nothing to show yet, e.g. set up before the label
            Log.Warning($"RtlText on '{name}' has no text label to show \"{original}\".");
            return;
        }
        if (!force && !RtlOrdering.ContainsRtl(original)) { l.text = original; return; }
        string shaped;
        try { shaped = Shaper(original) ?? original; }
        catch (Exception ex)
        {
            Log.Error($"The letter shaper failed on \"{original}\": {ex.GetType().Name}: {ex.Message}");
            shaped = original;
        }
        l.text = RtlOrdering.ToDisplayOrder(shaped);
    }
}

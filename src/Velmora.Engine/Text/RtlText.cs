namespace Velmora.Engine;

/// <summary>
/// Right-to-left text for the label on the same object. It keeps the text as written; each time the text
/// is set, a text that holds right-to-left letters (or any text, with force-fix on) is shaped on the system
/// font and put into display order for the label; other text is shown as written.
/// </summary>
public sealed class RtlText : Component
{
    string original = "";
    bool force;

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
        bool rtlLetters = BidiRuns.ContainsRtl(original);
        if (!force && !rtlLetters) { l.text = original; l.rightToLeft = false; return; }
        string shown;
        if (Shown(original) is { } known) { l.text = known; l.rightToLeft = rtlLetters; return; }
        try { shown = Remember(original, TextShaper.ToDisplay(TextShaper.Shared, original)); }
        catch (Exception ex)
        {
            // The native shaper is missing or broke: the line is still put in order, only unjoined.
            Log.Error($"Shaping \"{original}\" failed ({ex.GetType().Name}: {ex.Message}); it is shown unjoined.");
            shown = TextShaper.ToDisplay(null, original);
        }
        l.text = shown;
        // Latin set in a right-to-left line keeps its letter spacing and breaks as Latin does.
        l.rightToLeft = rtlLetters;
    }

    // Lines already shaped, by their text as written. A counter or a panel in Arabic or Persian sets the same few
    // texts again and again during a ride; shaping each anew made a new string every time.
    [SharedAcrossThreads("every use locks the dictionary")]
    static readonly Dictionary<string, string> ShownOf = new(StringComparer.Ordinal);
    const int MaxRemembered = 2048;

    static string? Shown(string logical)
    {
        lock (ShownOf) return ShownOf.TryGetValue(logical, out var shown) ? shown : null;
    }

    static string Remember(string logical, string shown)
    {
        lock (ShownOf)
        {
            if (ShownOf.Count >= MaxRemembered) ShownOf.Clear();   // texts built without end (a typed name) start it over
            ShownOf[logical] = shown;
        }
        return shown;
    }
}

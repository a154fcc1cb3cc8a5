using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Shows a localized text in the text label on its object, and shows it again whenever the language
/// changes or the reference is replaced. With a right-to-left text component on the same object the text
/// goes through it, so Arabic and Persian are shaped and ordered whoever writes them.
/// </summary>
public sealed class LocalizedText : Component
{
    LocalizationSystem? system;
    LocalizedString reference = new();
    bool warnedNoLabel;

    /// <summary>Which text to show (table and entry); replacing it shows the new text at once.</summary>
    public LocalizedString StringReference
    {
        get => reference;
        set { reference = value ?? new LocalizedString(); RefreshString(); }
    }

    public void SetReference(string table, string entry) => StringReference = new LocalizedString(table, entry);

    /// <summary>Values for the text's "{0}", "{1}", ... (a level number, a count); the text shows them in every language.</summary>
    public string[] Arguments
    {
        get => arguments;
        set { arguments = value ?? Array.Empty<string>(); RefreshString(); }
    }
    string[] arguments = Array.Empty<string>();

    protected override void OnAttached() { system = World.GetSystem<LocalizationSystem>(); system.Add(this); }
    protected override void OnDetached() => system?.Remove(this);
    protected override void OnEnabled() => RefreshString();

    /// <summary>Writes the text in the selected locale; waits for the data when it is not ready yet.</summary>
    public void RefreshString()
    {
        if (system == null || !isActiveAndEnabled || reference.IsEmpty || !system.IsInitialized) return;
        var text = system.GetLocalizedString(reference.TableReference, reference.TableEntryReference);
        if (arguments.Length > 0) text = Fill(text);
        var rtl = GetComponent<RtlText>();
        if (rtl.IsPresent()) { rtl.text = text; return; }
        var label = GetComponent<TextLabel>();
        if (label.IsPresent()) { label.text = text; return; }
        if (!warnedNoLabel)
        {
            warnedNoLabel = true;
            Log.Warning($"LocalizedText on '{name}' has no text label to show {reference}.");
        }
    }

    string Fill(string text)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, arguments); }
        catch (FormatException)
        {
            Log.Warning($"The text {reference} (\"{text}\") does not take {arguments.Length} value(s); it shows unfilled.");
            return text;
        }
    }
}

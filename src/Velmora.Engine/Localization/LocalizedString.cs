namespace Velmora.Engine;

/// <summary>A reference to one localized text: the table it lives in and its entry there.</summary>
public sealed class LocalizedString
{
    public LocalizedString() : this("", "") { }

    public LocalizedString(string table, string entry)
    {
        TableReference = table ?? "";
        TableEntryReference = entry ?? "";
    }

    public string TableReference { get; }
    public string TableEntryReference { get; }
    public bool IsEmpty => TableReference.Length == 0 || TableEntryReference.Length == 0;

    /// <summary>The text in the selected locale of the running world, fetched at once.</summary>
    public string GetLocalizedString()
    {
        var w = World.Current;
        if (w == null)
        {
            Log.Warning($"No world is running: the text {this} shows its entry name.");
            return TableEntryReference;
        }
        return w.GetSystem<LocalizationSystem>().GetLocalizedString(TableReference, TableEntryReference);
    }

    /// <summary>Hands the text over once the localization data is ready (at once when it already is).</summary>
    public void GetLocalizedStringAsync(Action<string> completed)
    {
        var w = World.Current;
        if (w == null)
        {
            Log.Warning($"No world is running: the text {this} shows its entry name.");
            completed(TableEntryReference);
            return;
        }
        w.GetSystem<LocalizationSystem>().GetLocalizedStringAsync(TableReference, TableEntryReference, completed);
    }

    public override string ToString() => $"{TableReference}/{TableEntryReference}";
}

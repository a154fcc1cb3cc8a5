namespace Velmora.Engine;

/// <summary>The fixed sorting layers, back to front. Renderers on a later layer draw over earlier ones.</summary>
public static class SortingLayers
{
    public const string Default = "Default";

    static readonly string[] names = { "Background", "Default", "Foreground", "UI" };

    public static IReadOnlyList<string> Names => names;
    public static int DefaultIndex => 1;

    /// <summary>Back-to-front index of a layer, or -1 for a name that is not a sorting layer.</summary>
    public static int IndexOf(string? name)
    {
        for (int i = 0; i < names.Length; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

namespace Velmora.Engine;

/// <summary>
/// The names of the object layers (0..31) that cameras cull by. Layers without a name are still usable by
/// number.
/// </summary>
public static class LayerNames
{
    public const int Default = 0;
    public const int UI = 1;
    public const int IgnoreScreenshot = 2;

    static readonly string[] names = MakeNames();

    static string[] MakeNames()
    {
        var n = new string[32];
        for (int i = 0; i < n.Length; i++) n[i] = "";
        n[Default] = "Default";
        n[UI] = "UI";
        n[IgnoreScreenshot] = "IgnoreScreenshot";
        return n;
    }

    /// <summary>Layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Name of a layer; empty for an unnamed layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < names.Length ? names[layer] : "";

    /// <summary>Culling-mask bit of a named layer; 0 when the name is unknown.</summary>
    public static int MaskOf(string name)
    {
        int i = NameToLayer(name);
        return i < 0 ? 0 : 1 << i;
    }
}

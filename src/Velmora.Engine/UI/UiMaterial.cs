namespace Velmora.Engine;

/// <summary>
/// The look of one UI graphic or label beyond its colour: named floats and colours (a property exists once
/// it has been given a value) and keywords. The drawing backend maps the ones it knows to glow and blending.
/// </summary>
public sealed class UiMaterial
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public string name;

    public UiMaterial(string name = "UI Material") { this.name = name; }

    /// <summary>A copy with its own values: changing it leaves the source alone.</summary>
    public UiMaterial(UiMaterial source)
    {
        name = source.name;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property);

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.Clear;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public override string ToString() => $"UiMaterial \"{name}\"";
}

namespace Velmora.Engine;

/// <summary>
/// A small bag of drawing properties: named floats, named colours and keywords. The backend maps them to
/// colour, glow and blending. A material is a plain object: every renderer that holds it sees each change,
/// and it lives as long as something refers to it (across scene loads too).
/// </summary>
public sealed class Material
{
    /// <summary>The base colour lives under this name, so GetColor("_Color") and <see cref="color"/> agree.</summary>
    public const string ColorProperty = "_Color";
    public const string GlowKeyword = "GLOW_ON";
    public const string EmissionProperty = "_EmissionColor";

    public string name;
    /// <summary>Name of the look the backend gives this material ("Sprite", "Glow", ...); null for none.</summary>
    public string? shader;

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material", string? shader = "Sprite")
    {
        this.name = name;
        this.shader = shader;
        colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with the same properties and keywords that shares nothing with this one.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public Material Clone() => new(this) { name = name + " (Instance)" };

    public Color color
    {
        get => colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => colors[ColorProperty] = value;
    }

    /// <summary>True when a float or a colour of this name has been given to the material.</summary>
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property);

    public void SetFloat(string property, float value) => floats[property] = value;
    /// <summary>0 for a property the material does not have.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool TryGetFloat(string property, out float value) => floats.TryGetValue(property, out value);

    public void SetColor(string property, Color value) => colors[property] = value;
    /// <summary>Transparent black for a colour the material does not have.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.Clear;
    public bool TryGetColor(string property, out Color value) => colors.TryGetValue(property, out value);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// How strongly the backend makes this material glow: the HDR "_Intensity" when it has one, at least the
    /// brightest channel of an HDR "_EmissionColor", and, while GLOW_ON is enabled, at least "_GlowPower" (or 1
    /// without it). 0 means no glow.
    /// </summary>
    public float GlowAmount
    {
        get
        {
            float g = floats.TryGetValue("_Intensity", out var intensity) ? intensity : 0f;
            if (colors.TryGetValue(EmissionProperty, out var emission))
            {
                float e = MathF.Max(emission.r, MathF.Max(emission.g, emission.b));
                if (e > g) g = e;
            }
            if (keywords.Contains(GlowKeyword))
            {
                float k = floats.TryGetValue("_GlowPower", out var power) ? power : 1f;
                if (k > g) g = k;
            }
            return g < 0f ? 0f : g;
        }
    }

    /// <summary>The tint of the glow: "_GlowColor", else "_EmissionColor"; false when neither is set.</summary>
    public bool TryGetGlowColor(out Color value) =>
        colors.TryGetValue("_GlowColor", out value) || colors.TryGetValue(EmissionProperty, out value);

    public override string ToString() => $"Material '{name}'";
}

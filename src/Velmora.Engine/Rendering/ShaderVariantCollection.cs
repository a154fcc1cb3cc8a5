namespace Velmora.Engine;

/// <summary>
/// A packaged list of shader variants (a shader name and the keywords it is used with) that the game prepares
/// ahead of play so no first use stalls a frame. The desktop backend draws with fixed looks and has nothing to
/// compile, so a warm-up here only records that it happened (how often, and in which frame) and says so in the
/// log the first time. A warm-up allocates nothing, so it may run every frame.
/// </summary>
public sealed class ShaderVariantCollection
{
    /// <summary>File extension of a packaged collection; its resource path leaves the extension out.</summary>
    public const string FileExtension = ".shadervariants";

    readonly List<ShaderVariant> variants = new();

    public string name { get; }
    public IReadOnlyList<ShaderVariant> Variants => variants;
    public int variantCount => variants.Count;
    /// <summary>True once <see cref="WarmUp"/> has run.</summary>
    public bool isWarmedUp => warmUpCount > 0;
    /// <summary>How many times the collection was warmed up in this run.</summary>
    public int warmUpCount { get; private set; }
    /// <summary>Frame number of the last warm-up, -1 before the first.</summary>
    public long lastWarmUpFrame { get; private set; } = -1;

    public ShaderVariantCollection(string name) { this.name = name; }

    public void Add(string shader, string keywords = "") => variants.Add(new ShaderVariant(shader, keywords));

    /// <summary>Prepares every variant of the collection for use.</summary>
    public void WarmUp()
    {
        warmUpCount++;
        lastWarmUpFrame = World.Current?.FrameCount ?? -1;
        if (warmUpCount == 1)
            Log.Info($"Shader variants warmed up: \"{name}\" ({Log.Str(variants.Count)} variants).");
    }

    /// <summary>
    /// Reads the packaged text form: one variant a line, the shader's name and then its keywords, separated by
    /// spaces; blank lines and lines starting with '#' are skipped.
    /// </summary>
    public static ShaderVariantCollection Parse(string name, string text)
    {
        var c = new ShaderVariantCollection(name);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            if (space < 0) c.Add(line);
            else c.Add(line[..space], line[(space + 1)..].Trim());
        }
        return c;
    }

    public override string ToString() => $"ShaderVariantCollection '{name}'";
}

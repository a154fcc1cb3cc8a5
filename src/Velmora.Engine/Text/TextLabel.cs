namespace Velmora.Engine;

/// <summary>
/// A line or block of text in a rectangle, drawn with the system font. The font material carries the look
/// beyond the colour: the keyword "GLOW_ON" switches the glow, with properties such as "_GlowColor" and
/// "_GlowPower". Reading <see cref="fontMaterial"/> gives this label its own copy of the shared one, so
/// changing it changes no other label. The label hits on its whole rectangle.
/// </summary>
public sealed class TextLabel : Graphic
{
    public const string GlowKeyword = "GLOW_ON";

    UiMaterial? ownFontMaterial;

    public string text = "";
    public float fontSize = 36f;
    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>
    /// The text is a shaped right-to-left line in display order: its letters are drawn without spacing so their
    /// joins meet, and a line too long for the rectangle breaks from its right end, where it begins.
    /// </summary>
    public bool rightToLeft;

    /// <summary>The font material shared with other labels (scene data); none means the plain font.</summary>
    public UiMaterial? fontSharedMaterial;

    /// <summary>This label's own font material, copied from the shared one at the first read.</summary>
    public UiMaterial fontMaterial
    {
        get => ownFontMaterial ??= fontSharedMaterial != null ? new UiMaterial(fontSharedMaterial) : new UiMaterial("Font");
        set => ownFontMaterial = value;
    }

    /// <summary>What the backend draws with: the label's own material, else the shared one.</summary>
    public UiMaterial? fontMaterialForDrawing => ownFontMaterial ?? fontSharedMaterial;

    public bool glow => fontMaterialForDrawing?.IsKeywordEnabled(GlowKeyword) == true;
}

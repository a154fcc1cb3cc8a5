namespace Velmora.Engine;

/// <summary>A colour shader property (a glow colour, say).</summary>
public sealed class UiColorModifier : UiMaterialModifier
{
    public Color propertyValue;

    public UiColorModifier() { }
    public UiColorModifier(string property, Color value) { propertyName = property; propertyValue = value; }

    public override void ApplyTo(UiMaterial material) => material.SetColor(propertyName, propertyValue);
}

namespace Velmora.Engine;

/// <summary>A float shader property (a glow strength, say).</summary>
public sealed class UiFloatModifier : UiMaterialModifier
{
    public float propertyValue;

    public UiFloatModifier() { }
    public UiFloatModifier(string property, float value) { propertyName = property; propertyValue = value; }

    public override void ApplyTo(UiMaterial material) => material.SetFloat(propertyName, propertyValue);
}

namespace Velmora.Engine;

/// <summary>
/// One named shader property that a <see cref="UiMaterialOverride"/> writes into its graphic's material copy.
/// The value lives in the subclass's field "propertyValue"; an inactive modifier is kept in the list but not applied.
/// </summary>
public abstract class UiMaterialModifier
{
    public string propertyName = "";
    public bool active = true;

    /// <summary>Writes this modifier's value into the material.</summary>
    public abstract void ApplyTo(UiMaterial material);
}

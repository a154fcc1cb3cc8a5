namespace Velmora.Engine;

/// <summary>
/// Gives the graphic on its object a material of its own and keeps named shader properties on it from an ordered
/// list of modifiers. After changing a modifier's value, call <see cref="SetMaterialDirty"/>: every active modifier
/// is written again into the graphic's copy, which the drawing backend then uses. The shared material the graphic
/// started with is never changed.
/// </summary>
public sealed class UiMaterialOverride : Component
{
    /// <summary>In the order they are applied; inactive ones stay listed.</summary>
    public readonly List<UiMaterialModifier> modifiers = new();

    UiMaterial? copy;
    Graphic? graphic;

    /// <summary>The graphic's own copy, once the modifiers have been applied at least once.</summary>
    public UiMaterial? materialCopy => copy;

    public T AddModifier<T>(T modifier) where T : UiMaterialModifier
    {
        modifiers.Add(modifier);
        return modifier;
    }

    protected override void OnWake()
    {
        // The scene's values hold from the start; without a graphic yet, the first explicit dirty reports it.
        if (GetComponent<Graphic>() != null) SetMaterialDirty();
    }

    /// <summary>Re-applies every active modifier to the graphic's material copy.</summary>
    public void SetMaterialDirty()
    {
        if (IsDestroyed) return;
        graphic ??= GetComponent<Graphic>();
        if (graphic == null)
        {
            Log.Warning($"The material override on '{name}' has no graphic to drive; nothing is applied.");
            return;
        }
        if (copy == null || !ReferenceEquals(graphic.material, copy))
        {
            copy = graphic.material != null ? new UiMaterial(graphic.material) : new UiMaterial(name + " (override)");
            graphic.material = copy;
        }
        for (int i = 0; i < modifiers.Count; i++)
        {
            var m = modifiers[i];
            if (m != null && m.active) m.ApplyTo(copy);
        }
    }
}

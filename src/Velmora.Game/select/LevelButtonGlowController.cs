using System.Collections;
using System.Reflection;
using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// Makes a level button glow, and glow harder while a finger is on it. It drives every material-override
/// modifier on the button or below it (inactive ones too) whose shader property is "_GlowStrength": the idle
/// value at rest, the pressed value while pressed. The modifiers are gathered once, on the first frame.
/// </summary>
public sealed class LevelButtonGlowController : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string GlowProperty = "_GlowStrength";
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public float glowIdle = 2.8f;
    public float glowOnPress = 3.0f;

    readonly List<GlowModifier> glowModifiers = new();
    readonly List<UiMaterialOverride> overrides = new();

    /// <summary>How many modifiers this button drives (for the scene's own checks).</summary>
    public int DrivenCount => glowModifiers.Count;

    protected override void OnStart()
    {
        glowModifiers.Clear();
        overrides.Clear();
        gameObject.GetComponentsInChildren(overrides, includeInactive: true);
        for (int i = 0; i < overrides.Count; i++)
        {
            var owner = overrides[i];
            for (int m = 0; m < owner.modifiers.Count; m++)
            {
                var modifier = owner.modifiers[m];
                if (modifier == null) continue;
                var type = modifier.GetType();
                var nameField = FindField(type, "propertyName");
                if (nameField == null || nameField.GetValue(modifier) is not string property
                    || !string.Equals(property, GlowProperty, StringComparison.Ordinal)) continue;
                var valueField = FindField(type, "propertyValue");
                // Only a float can take a glow strength; a colour modifier under the same name is left alone.
                if (valueField == null || valueField.FieldType != typeof(float)) continue;
                glowModifiers.Add(new GlowModifier(modifier, valueField, owner));
            }
        }
        overrides.Clear();
        StartSequence(ApplyInitialGlowAfterFrame());
    }

    IEnumerator ApplyInitialGlowAfterFrame()
    {
        yield return Wait.EndOfFrame;
        ApplyGlow(glowIdle);
    }

    public void OnPointerDown(PointerEventData eventData) => ApplyGlow(glowOnPress);

    public void OnPointerUp(PointerEventData eventData) => ApplyGlow(glowIdle);

    void ApplyGlow(float value)
    {
        for (int i = 0; i < glowModifiers.Count; i++)
        {
            var g = glowModifiers[i];
            g.propertyValueField.SetValue(g.modifier, value);
            if (g.parentOverride.IsPresent()) g.parentOverride.SetMaterialDirty();
        }
    }

    /// <summary>An instance field by name on the type or one of its bases, public or not.</summary>
    static FieldInfo? FindField(Type? type, string fieldName)
    {
        for (; type != null && type != typeof(object); type = type.BaseType)
        {
            var f = type.GetField(fieldName, InstanceFields);
            if (f != null) return f;
        }
        return null;
    }

    readonly record struct GlowModifier(object modifier, FieldInfo propertyValueField, UiMaterialOverride parentOverride);
}

namespace Velmora.Engine;

/// <summary>
/// Fades and gates a whole UI subtree: alphas multiply down the hierarchy, interactable and
/// blocks-raycasts are and-ed, unless a group ignores its parents' groups.
/// </summary>
public sealed class CanvasGroup : Component, IAnimatable
{
    float alphaValue = 1f;

    public float alpha { get => alphaValue; set => alphaValue = MathUtil.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>The groups' combined effect on an object, from the object up to the root.</summary>
    internal static void Resolve(GameObject? go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var o = go; o != null; o = o.Parent)
        {
            bool stop = false;
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                alpha *= g.alphaValue;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) return;
        }
    }

    /// <summary>Clips fade a whole group through "alpha".</summary>
    public bool TrySetAnimatedFloat(string property, float value)
    {
        if (property != "alpha") return false;
        alpha = value;
        return true;
    }
}

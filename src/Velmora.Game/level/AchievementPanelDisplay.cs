using Velmora.Engine;
using Velmora.Game.Common;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Level;

/// <summary>
/// The in-level medal panel: one image per medal kind, painted in the achieved colour when the active
/// level's medal is stored and in the other colour when not. It paints on its first frame; the scene may ask
/// again with <see cref="UpdateAchieved"/>.
/// </summary>
public sealed class AchievementPanelDisplay : Component
{
    const string ColorProperty = "_Color";
    const string GlowColorProperty = "_GlowColor";
    const string IntensityProperty = "_Intensity";
    const float LitIntensity = 2.5f;

    public Image? PointsAchieved;
    public Image? ClockAchieved;
    public Image? ColorAchieved;
    public Image? ChainAchieved;
    public Image? PerfectFlowAchieved;
    public Color AchievedColor = new(0f, 1f, 0f, 1f);
    public Color NotAchievedColor = new(1f, 0f, 0f, 1f);

    protected override void OnStart() => UpdateAchieved();

    // The panel shows only at the end: each medal gets its own material with the level, not in the end show.
    protected override void OnPrepared()
    {
        Image?[] medals = { PointsAchieved, ClockAchieved, ColorAchieved, ChainAchieved, PerfectFlowAchieved };
        foreach (var img in medals)
            if (img.IsPresent() && img.material != null) OwnMaterialOf(img, img.material);
        string scene = EngineScenes.ActiveName;
        for (var kind = MedalKind.Orbs; kind <= MedalKind.PerfectFlow; kind++) MedalKeys.Earned(kind, scene);
    }

    public void UpdateAchieved()
    {
        string scene = EngineScenes.ActiveName;
        SetImageColor(PointsAchieved, Achieved(MedalKind.Orbs, scene) ? AchievedColor : NotAchievedColor);
        SetImageColor(ClockAchieved, Achieved(MedalKind.Clock, scene) ? AchievedColor : NotAchievedColor);
        SetImageColor(ColorAchieved, Achieved(MedalKind.Color, scene) ? AchievedColor : NotAchievedColor);
        SetImageColor(ChainAchieved, Achieved(MedalKind.Chain, scene) ? AchievedColor : NotAchievedColor);
        SetImageColor(PerfectFlowAchieved, Achieved(MedalKind.PerfectFlow, scene) ? AchievedColor : NotAchievedColor);
    }

    // Only a stored 1 is a medal; any other value, a missing key included, is not.
    static bool Achieved(MedalKind kind, string scene) => Prefs.GetInt(MedalKeys.Earned(kind, scene), 0) == 1;

    void SetImageColor(Image? img, Color c)
    {
        if (!img.IsPresent()) return;
        img.color = c;
        var source = img.material;
        if (source == null) return;

        // Each medal paints its own copy: images that shared one material would all take the colour of the
        // last one painted.
        var material = OwnMaterialOf(img, source);
        if (material.HasProperty(ColorProperty)) material.SetColor(ColorProperty, c);
        if (material.HasProperty(GlowColorProperty)) material.SetColor(GlowColorProperty, c);
        if (material.HasProperty(IntensityProperty))
        {
            bool dark = c.a < 0.2f || MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.1f;
            material.SetFloat(IntensityProperty, dark ? 0f : LitIntensity);
        }
    }

    UiMaterial OwnMaterialOf(Image img, UiMaterial source)
    {
        if (ownMaterials.TryGetValue(img, out var own) && ReferenceEquals(own, source)) return own;
        var copy = new UiMaterial(source);
        ownMaterials[img] = copy;
        img.material = copy;
        return copy;
    }

    // The copies this panel made, one per image.
    readonly Dictionary<Image, UiMaterial> ownMaterials = new();
}

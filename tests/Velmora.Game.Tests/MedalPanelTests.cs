/*
 * Checks how the medal panel turns stored preferences into image colours and glow. The first tests
 * build a bare panel through Panel, which launches a one-scene headless host and hands it back for
 * the caller to dispose; they then read the images or change the panel and repaint with
 * UpdateAchieved. The last test opens built levels and plays recorded attempts, so the medals come
 * from real play. Stored medals are keyed by kind and scene name, which is why the scene name
 * "Level 2" in the helper must match the keys the tests write.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

public class MedalPanelTests
{
    /// <summary>
    /// Panel assigns neither colour, so comparing with these two pins what a panel paints when a
    /// scene sets nothing.
    /// </summary>
    static readonly Color Green = new(0f, 1f, 0f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>A panel in "Level 2" with its five images; each image renders with the material given, or none.</summary>
    static (HeadlessHost host, AchievementPanelDisplay panel, Image[] images) Panel(Preferences prefs, Func<int, UiMaterial?> material)
    {
        // The console switch is static and the helper does not set it back.
        Log.WriteToConsole = false;
        AchievementPanelDisplay panel = null!;
        var images = new Image[5];
        var host = new HeadlessHost(new[] { new SceneDefinition("Level 2", ctx =>
        {
            var go = ctx.Create("Panel");
            panel = go.AddComponent<AchievementPanelDisplay>();
            for (int i = 0; i < 5; i++)
            {
                // The image index is the contract with the tests: 0 orbs, 1 clock, 2 colour, 3
                // chain, 4 perfect flow. The material callback receives the same index.
                images[i] = ctx.Create("Medal " + i, go).AddComponent<Image>();
                images[i].material = material(i);
            }
            panel.PointsAchieved = images[0]; panel.ClockAchieved = images[1]; panel.ColorAchieved = images[2];
            panel.ChainAchieved = images[3]; panel.PerfectFlowAchieved = images[4];
        }) }, prefs);
        // Launching loads the scene and the step lets the panel do its first paint, so callers can
        // assert at once without calling UpdateAchieved.
        host.Launch();
        host.Step();
        return (host, panel, images);
    }

    static UiMaterial Glowing()
    {
        // White and an intensity of 1 match none of the values the tests expect after a paint, so
        // a property the panel failed to write shows up as a failure.
        var m = new UiMaterial("medal");
        m.SetColor("_Color", Color.White); m.SetColor("_GlowColor", Color.White); m.SetFloat("_Intensity", 1f);
        return m;
    }

    /// <summary>
    /// A null case writes no key for "Level 2", which covers a level never played; it must look the
    /// same as a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]   // never written by the game; only a 1 is a medal
    public void OnlyAStoredOneOfTheActiveLevelIsShownAsEarned(int? stored, bool earned)
    {
        var prefs = new Preferences();
        if (stored is int v)
            foreach (MedalKind kind in Enum.GetValues<MedalKind>()) prefs.SetInt(MedalKeys.Earned(kind, "Level 2"), v);
        // The same medals of another level never count here.
        foreach (MedalKind kind in Enum.GetValues<MedalKind>()) prefs.SetInt(MedalKeys.Earned(kind, "Level 3"), 1);
        var (host, _, images) = Panel(prefs, _ => Glowing());
        using var __ = host;
        foreach (var img in images)
        {
            Assert.Equal(earned ? Green : Red, img.color);
            Assert.Equal(earned ? Green : Red, img.material!.GetColor("_Color"));
            Assert.Equal(earned ? Green : Red, img.material.GetColor("_GlowColor"));
            // The unearned red glows at 2.5 as well: glow depends on the colour painted, not on
            // whether the medal is earned, and pure red is bright enough.
            Assert.Equal(2.5f, img.material.GetFloat("_Intensity"));
        }
    }

    /// <summary>
    /// The pairs sit on either side of two limits: alpha 0.19 is dark and 0.2 glows, and a
    /// strongest channel of 0.09 is dark while 0.1 glows. In the third case the channels add up to
    /// 0.14 and the glow is still out, so they are not judged by their sum.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.19f, 0f)]
    [InlineData(1f, 1f, 1f, 0.2f, 2.5f)]
    [InlineData(0.09f, 0.05f, 0f, 1f, 0f)]
    [InlineData(0.1f, 0f, 0f, 1f, 2.5f)]
    public void AFaintOrDarkColourPutsTheGlowOut(float r, float g, float b, float a, float intensity)
    {
        var (host, panel, images) = Panel(new Preferences(), _ => Glowing());
        using var __ = host;
        panel.NotAchievedColor = new Color(r, g, b, a);
        // The launch has already painted with the default colour, so the new one needs an explicit
        // repaint. Nothing is stored, so every image takes NotAchievedColor.
        panel.UpdateAchieved();
        Assert.Equal(intensity, images[0].material!.GetFloat("_Intensity"));
    }

    [Fact]
    public void ImagesThatShareAMaterialEachKeepTheirOwnColour_AndMissingPiecesAreSkipped()
    {
        var prefs = new Preferences();
        prefs.SetInt(MedalKeys.Earned(MedalKind.Orbs, "Level 2"), 1);
        var shared = Glowing();
        var bare = new UiMaterial("no properties");
        // Images 0 and 1 get one material between them but differ in result, since just the orbs
        // medal is stored. Writing into the shared material would give both the colour painted
        // last.
        var (host, panel, images) = Panel(prefs, i => i switch { 0 or 1 => shared, 2 => bare, _ => null });
        using var __ = host;
        Assert.Equal(Green, images[0].material!.GetColor("_GlowColor"));
        Assert.Equal(Red, images[1].material!.GetColor("_GlowColor"));
        Assert.Equal(Color.White, shared.GetColor("_GlowColor"));   // the scene's material is left as it was

        Assert.Equal(Red, images[2].color);
        // Painting must not add a property the material lacks; the image's own colour still
        // changes.
        Assert.False(images[2].material!.HasProperty("_Intensity"));
        Assert.Null(images[3].material);
        Assert.Equal(Red, images[3].color);

        // A repaint after a medal is stored reuses each image's own copy.
        var copy = images[1].material;
        prefs.SetInt(MedalKeys.Earned(MedalKind.Clock, "Level 2"), 1);
        panel.ClockAchieved = images[1];
        // An empty slot has to be passed over without stopping the repaint of the others.
        panel.PerfectFlowAchieved = null;
        panel.UpdateAchieved();
        // A new copy on each repaint would break this identity and pile up materials.
        Assert.Same(copy, images[1].material);
        Assert.Equal(Green, copy!.GetColor("_GlowColor"));
    }

    // --- in a built level ----------------------------------------------------------------------------

    [Theory]
    [InlineData(3, "level-02")]
    [InlineData(29, "level-01-ez")]
    public void TheEndPanelShowsTheLevelsStoredMedals_AndTheOnesJustEarned(int buildIndex, string file)
    {
        // Runs once for a normal level and once for an easy one, because the two modes award
        // different sets of medals.
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var replay = Replay.Load(Path.Combine(BuildList.LevelsFolder(assets), file + ".replay.json"), out var problem);
        Assert.True(replay != null, problem);
        var prefs = new Preferences();
        using var host = new HeadlessHost(BuildList.Create(assets), prefs);
        var driver = new LevelDriver(host);
        Assert.True(driver.Open(buildIndex));
        string scene = host.World.ActiveScene!.Name;
        var mode = scene.EndsWith("_EZ", StringComparison.Ordinal) ? LevelMode.Easy : LevelMode.Normal;
        var kinds = MedalKeys.KindsOf(mode);
        // The end panel is still closed here, so the search has to include inactive objects.
        var panel = Objects.FindFirst<AchievementPanelDisplay>(includeInactive: true)!;
        Image? ImageOf(MedalKind k) => k switch
        {
            MedalKind.Orbs => panel.PointsAchieved,
            MedalKind.Clock => panel.ClockAchieved,
            MedalKind.Color => panel.ColorAchieved,
            MedalKind.Chain => panel.ChainAchieved,
            _ => panel.PerfectFlowAchieved,
        };
        // The panel holds the images of its level's mode only.
        foreach (MedalKind k in Enum.GetValues<MedalKind>()) Assert.Equal(kinds.Contains(k), ImageOf(k) != null);

        // Only the first medal of the mode is stored so far.
        prefs.SetInt(MedalKeys.Earned(kinds[0], scene), 1);
        // A closed panel is painted by calling it directly; kinds[0] is then the one medal shown
        // as earned.
        panel.UpdateAchieved();
        for (int i = 0; i < kinds.Length; i++)
            Assert.Equal(i == 0 ? panel.AchievedColor : panel.NotAchievedColor, ImageOf(kinds[i])!.color);
        Assert.True(ImageOf(kinds[0])!.material!.GetFloat("_Intensity") > 0f);
        Assert.Equal(0f, ImageOf(kinds[1])!.material!.GetFloat("_Intensity"));   // unearned medals do not glow

        // Finishing with every medal (the recorded attempts earn them between them): the panel opens with the
        // end panel, after the medals are stored.
        foreach (var k in kinds) prefs.SetInt(MedalKeys.Earned(k, scene), 0);
        // The level is already open for attempt 0 and is opened anew for each later one. The
        // preferences outlive these loads, so medals from separate attempts add up.
        for (int a = 0; a < replay!.attempts.Count; a++)
        {
            if (a > 0) Assert.True(driver.Open(buildIndex));
            Assert.True(driver.Play(replay.attempts[a]));
        }
        host.Step(2);
        // Reopening the level replaces its objects, so the earlier reference may be stale. This
        // search leaves out inactive objects, so finding the panel also shows that it opened, and
        // no UpdateAchieved call follows: it must have painted itself.
        panel = Objects.FindFirst<AchievementPanelDisplay>()!;
        Assert.NotNull(panel);
        foreach (var k in kinds) Assert.True(panel.AchievedColor == ImageOf(k)!.color, $"{k}: stored {prefs.GetInt(MedalKeys.Earned(k, scene))}");
    }
}

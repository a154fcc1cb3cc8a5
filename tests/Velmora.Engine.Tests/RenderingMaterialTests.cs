/*
 * Checks materials as named property sets and how a sprite renderer picks and applies one. A
 * renderer draws the shared material until its material property is read, which makes a private
 * copy, or assigned, which uses the given object itself. Tint and glow are worked out from the
 * sprite and its current material when they are read, so a change to the material shows without a
 * step.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingMaterialTests
{
    [Fact]
    public void ReadingMaterialCopiesTheSharedOneForThatRendererOnly()
    {
        SpriteRenderer a = null!, b = null!;
        var shared = new Material("Glow");
        shared.SetFloat("_Intensity", 2.5f);
        using var host = TestScene.Host(ctx =>
        {
            a = ctx.Create("A").AddComponent<SpriteRenderer>();
            b = ctx.Create("B").AddComponent<SpriteRenderer>();
            a.sharedMaterial = shared;
            b.sharedMaterial = shared;
        });
        host.Step();

        // This read has a side effect: it makes a's private copy. To look without copying, use
        // sharedMaterial or drawnMaterial, as the checks on b do.
        var own = a.material;
        own.SetFloat("_Intensity", 3.5f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);                    // one copy, made on the first read
        Assert.Same(own, a.drawnMaterial);
        Assert.Same(shared, a.sharedMaterial);
        Assert.Equal(2.5f, shared.GetFloat("_Intensity"));
        Assert.Same(shared, b.drawnMaterial);

        shared.SetFloat("_Intensity", 5f);               // the shared asset: seen by b, not by a's copy
        Assert.Equal(5f, b.drawnMaterial!.GetFloat("_Intensity"));
        Assert.Equal(3.5f, a.drawnMaterial!.GetFloat("_Intensity"));

        a.sharedMaterial = shared;                       // assigning the shared one again drops the copy
        Assert.Same(shared, a.drawnMaterial);

        var assigned = new Material("Start");
        b.material = assigned;                           // an assigned material is drawn as it is
        assigned.SetFloat("_Intensity", 1f);
        Assert.Same(assigned, b.material);
        Assert.Equal(1f, b.drawnMaterial!.GetFloat("_Intensity"));
    }

    [Fact]
    public void AMaterialIsAPropertyBag_AndItsCloneSharesNothing()
    {
        var m = new Material("M");
        Assert.False(m.HasProperty("_Intensity"));
        // Missing values have fixed fallbacks, 0 for a float and Clear for a colour, so
        // HasProperty is needed to tell unset from zero. A new material already has its main
        // colour.
        Assert.Equal(0f, m.GetFloat("_Intensity"));
        Assert.Equal(Color.Clear, m.GetColor("_GlowColor"));
        Assert.True(m.HasProperty(Material.ColorProperty));

        m.SetFloat("_Intensity", 4f);
        m.SetColor("_GlowColor", new Color(2f, 1f, 0f));
        m.color = Color.Blue;
        m.EnableKeyword("GLOW_ON");
        var c = m.Clone();
        c.SetFloat("_Intensity", 1f);
        c.color = Color.Red;
        c.DisableKeyword("GLOW_ON");

        Assert.Equal(4f, m.GetFloat("_Intensity"));
        // The color property and the "_Color" entry are the same value under two names.
        Assert.Equal(Color.Blue, m.GetColor("_Color"));
        Assert.True(m.IsKeywordEnabled("GLOW_ON"));
        Assert.False(c.IsKeywordEnabled("GLOW_ON"));
        // Copied from m and not touched since, which shows that Clone carries values over. The 2
        // also shows that colours are not cut off at 1.
        Assert.Equal(new Color(2f, 1f, 0f), c.GetColor("_GlowColor"));
    }

    [Theory]
    [InlineData(null, null, false, 0f)]
    [InlineData(3.5f, null, false, 3.5f)]
    [InlineData(null, 0.3f, false, 0f)]     // glow power without the keyword draws no glow
    [InlineData(null, 0.3f, true, 0.3f)]
    [InlineData(null, null, true, 1f)]
    [InlineData(2.5f, 0.5f, true, 2.5f)]
    public void GlowComesFromIntensityOrTheGlowKeyword(float? intensity, float? glowPower, bool keyword, float glow)
    {
        var m = new Material();
        // Null leaves the property unset, which is not the same as 0: with the keyword on, an
        // unset _GlowPower counts as 1, as the fifth row shows.
        if (intensity is float i) m.SetFloat("_Intensity", i);
        if (glowPower is float p) m.SetFloat("_GlowPower", p);
        if (keyword) m.EnableKeyword(Material.GlowKeyword);
        Assert.Equal(glow, m.GlowAmount);
    }

    [Fact]
    public void ASpriteDrawsItsColourTintedByTheMaterial_AndTheStrongerGlow()
    {
        SpriteRenderer s = null!;
        using var host = TestScene.Host(ctx => s = ctx.Create("S").AddComponent<SpriteRenderer>());
        host.Step();
        s.color = new Color(1f, 0.5f, 0.5f, 0.5f);
        s.glow = 1.5f;
        Assert.Equal(s.color, s.drawnColor);
        var m = new Material { color = new Color(0.5f, 1f, 1f, 1f) };
        m.SetFloat("_Intensity", 4f);
        s.sharedMaterial = m;
        // Tinting multiplies channel by channel, alpha included: 1 x 0.5, then 0.5 x 1 three
        // times.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), s.drawnColor);
        Assert.Equal(4f, s.drawnGlow);
        // The larger of the two glows is drawn, max(1.5, 4) = 4 before and max(1.5, 0) = 1.5 now,
        // so a material cannot dim the sprite's own glow.
        m.SetFloat("_Intensity", 0f);
        Assert.Equal(1.5f, s.drawnGlow);
    }
}

using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class TextRtlTests : IDisposable
{
    readonly List<string> shaped = new();

    public TextRtlTests()
    {
        // A stand-in letter-form converter: alef becomes its isolated form, and every call is recorded.
        RtlText.Shaper = s => { shaped.Add(s); return s.Replace('\u0627', '\uFE8D'); };
    }

    public void Dispose() => RtlText.Shaper = static s => s;

    static (HeadlessHost host, RtlText rtl, TextLabel label) Build()
    {
        RtlText rtl = null!;
        TextLabel label = null!;
        var host = TestScene.Host(ctx =>
        {
            var go = ctx.Create("Label", MakeCanvas(ctx).gameObject);
            label = go.AddComponent<TextLabel>();
            rtl = go.AddComponent<RtlText>();
        });
        host.Step();
        return (host, rtl, label);
    }

    [Fact]
    public void SettingArabicText_ShapesItInReadingOrder_ThenReversesItForTheLabel()
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            rtl.text = "\u0643\u062A\u0627\u0628";   // kaf, teh, alef, beh
            Assert.Equal(new[] { "\u0643\u062A\u0627\u0628" }, shaped);
            Assert.Equal("\u0628\uFE8D\u062A\u0643", label.text);
            Assert.Equal("\u0643\u062A\u0627\u0628", rtl.text);   // the component keeps what was written
        }
    }

    [Theory]
    [InlineData("x 7", true, "x 7")]                                   // a Latin run with its digit stays whole
    [InlineData("Hello world", true, "Hello world")]
    [InlineData("Hello world", false, "Hello world")]                 // no Arabic, no force-fix: shown as written
    [InlineData("\u0639\u062F\u062F 12", false, "12 \u062F\u062F\u0639")]   // digits keep their order at the line's left
    [InlineData("\u0628 (\u062A)", false, "(\u062A) \u0628")]         // brackets are mirrored in the right-to-left part
    [InlineData("\u0628 abc \u062A", false, "\u062A abc \u0628")]
    public void DisplayOrder_ReversesTheRightToLeftRun_AndKeepsLeftToRightRunsWhole(string written, bool forceFix, string shown)
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            rtl.forceFix = forceFix;
            rtl.text = written;
            Assert.Equal(shown, label.text);
        }
    }

    [Fact]
    public void TextWithoutArabic_SkipsTheShaperUnlessForceFixIsOn()
    {
        var (host, rtl, _) = Build();
        using (host)
        {
            rtl.text = "Level 3";
            Assert.Empty(shaped);
            rtl.forceFix = true;
            rtl.text = "Level 4";
            Assert.Contains("Level 4", shaped);
        }
    }

    [Fact]
    public void ShaperThatThrows_IsLogged_AndTheUnshapedTextIsStillOrdered()
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            using var log = new LogCapture();
            RtlText.Shaper = _ => throw new InvalidOperationException("no forms");
            rtl.text = "\u0628\u062A";
            Assert.Equal("\u062A\u0628", label.text);
            Assert.True(log.Contains(LogLevel.Error, "no forms"));
        }
    }

    [Fact]
    public void AlignmentAndFontMaterial_AreTheLabels_AndAMissingLabelIsAWarning()
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            rtl.alignment = TextAlignment.MidlineRight;
            Assert.Equal(TextAlignment.MidlineRight, label.alignment);
            rtl.fontMaterial!.EnableKeyword(TextLabel.GlowKeyword);
            Assert.True(label.glow);

            using var log = new LogCapture();
            var lone = host.World.AllObjects[0].AddComponent<RtlText>();
            lone.text = "\u0628";
            Assert.True(log.Contains(LogLevel.Warning, "has no text label"));
        }
    }

    [Fact]
    public void FontMaterial_IsALabelsOwnCopyOfTheSharedOne()
    {
        var (host, _, label) = Build();
        using (host)
        {
            var shared = new UiMaterial("Label Font");
            shared.SetFloat("_GlowPower", 0.15f);
            label.fontSharedMaterial = shared;

            label.fontMaterial.SetFloat("_GlowPower", 0.5f);
            Assert.Equal(0.15f, shared.GetFloat("_GlowPower"));
            Assert.Equal(0.5f, label.fontMaterialForDrawing!.GetFloat("_GlowPower"));
            Assert.True(label.fontMaterial.HasProperty("_GlowPower"));
        }
    }
}

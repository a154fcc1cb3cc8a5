using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class TextRtlTests
{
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

    static string Hex(string s) => string.Join(" ", s.Select(c => c == ' ' ? "_" : c == '\n' ? "|" : ((int)c).ToString("X4")));

    // Expected code points in display order (left to right on the screen): "_" a space, "|" a new line.
    [Theory]
    [InlineData("الكتاب", "0628 FE8E FE98 FEDC FEDF 0627")]                      // joined forms; isolated ones come back as base letters
    [InlineData("لا", "FEFB")]                                                    // lam-alef ligature, isolated
    [InlineData("سلام", "0645 FEFC FEB3")]                                        // lam-alef ligature after a joining letter
    [InlineData("پیک", "FB8F FBFF FB58")]                                         // peh, farsi yeh, keheh
    [InlineData("گچ", "FB7B FB94")]                                               // gaf, tcheh
    [InlineData("ژاله", "FEEA FEDF 0627 0698")]                                   // jeh does not join forward
    [InlineData("مرحله\u200Cها", "FE8E FEEB FEEA FEE0 FEA3 FEAE FEE3")]           // the non-joiner breaks the join and draws nothing
    [InlineData("مرحلة 12", "0031 0032 _ FE94 FEE0 FEA3 FEAE FEE3")]              // digits keep their order at the line's left
    [InlineData("في Velmora اليوم", "0645 FEEE FEF4 FEDF 0627 _ 0056 0065 006C 006D 006F 0072 0061 _ FEF2 FED3")]
    [InlineData("ثانيةً", "064B FE94 FEF4 FEE7 FE8E FE9B")]                       // a mark comes just before the letter it sits on
    [InlineData("(لا)", "0028 FEFB 0029")]                                        // brackets mirrored
    [InlineData("لا\nفي", "FEFB | FEF2 FED3")]                                   // lines keep their order
    public void ArabicAndPersianText_IsShapedOnTheFont_InDisplayOrder(string written, string shown)
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            rtl.text = written;
            Assert.Equal(shown, Hex(label.text));
            Assert.True(label.rightToLeft);
            Assert.Equal(written, rtl.text);   // the component keeps what was written
        }
    }

    [Fact]
    public void EveryShapedCodePoint_DrawsTheGlyphTheShaperChose()
    {
        // The reverse table's promise, checked on the real font: each code point that comes back is one the
        // font has, so the drawing path never falls back to a stand-in glyph.
        var shaper = TextShaper.Shared!;
        foreach (var word in new[] { "الإعدادات", "مستوى المؤثرات", "جابه\u200Cجایی دکمه\u200Cها", "مُدَّة", "ماه‌ها و مرحله‌های باز" })
            foreach (char c in shaper.Shape(word))
                Assert.True(c == ' ' || shaper.HasGlyph(c), $"U+{(int)c:X4} in the shaped \"{word}\" is not in the font");
    }

    [Fact]
    public void SignsInARightToLeftLine_AreTheirOwnCodePoints_WithoutAWarning()
    {
        using var log = new LogCapture();
        Assert.Equal("\uFEAA\uFBFF\uFEE8\uFBFF\uFE92\uFE91 \u2022 2 \u263E", TextShaper.Shared!.Shape("☾ 2 • ببینید"));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void WithoutAFont_TheLineIsOnlyOrdered_AndTheNonJoinerStillDrawsNothing()
    {
        Assert.Equal("12 \u0629\u0644\u062D\u0631\u0645", TextShaper.ToDisplay(null, "مرحلة 12"));
        Assert.Equal("\u0627\u0647\u0647\u0648\u0644\u062C", TextShaper.ToDisplay(null, "جلوه\u200Cها"));
        Assert.Equal("(\u0628) abc", TextShaper.ToDisplay(null, "abc (\u0628)"));
    }

    [Theory]
    [InlineData("x 7", true, "x 7")]                    // a Latin run with its digit stays whole
    [InlineData("Hello world", true, "Hello world")]
    [InlineData("Hello world", false, "Hello world")]   // no Arabic, no force-fix: shown as written
    [InlineData("Play!", true, "!Play")]               // force-fixed, the line reads from the right: the end mark goes left
    public void TextWithoutArabic_KeepsItsLatinLayout(string written, bool forceFix, string shown)
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            rtl.forceFix = forceFix;
            rtl.text = written;
            Assert.Equal(shown, label.text);
            Assert.False(label.rightToLeft);
        }
    }

    [Fact]
    public void SwitchingBackToLatinText_DropsTheRightToLeftLayout()
    {
        var (host, rtl, label) = Build();
        using (host)
        {
            rtl.text = "لا";
            Assert.True(label.rightToLeft);
            rtl.text = "Music";
            Assert.False(label.rightToLeft);
            Assert.Equal("Music", label.text);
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

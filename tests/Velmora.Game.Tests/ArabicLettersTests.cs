/*
 * Checks two ways of preparing Arabic text for display: ArabicReshaper.Fix, which reverses the
 * text and swaps letters for isolated forms, and RtlText, which joins the letters by their
 * neighbours. The first tests call Fix directly; the others launch a HeadlessHost scene and step a
 * frame so that the components do their work.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class ArabicLettersTests
{
    [Fact]
    public void AWordComesOutReversed_EachLetterInItsIsolatedForm()
    {
        Assert.Equal("\uFE8F\uFE8D\uFE95\uFED9\uFEDD\uFE8D", ArabicReshaper.Fix("الكتاب"));
    }

    /// <summary>
    /// Text without a mapped letter is still reversed, and characters outside the table keep their
    /// code. The last row needs care because the moon is two UTF-16 units: reversing them one by
    /// one would swap the halves and break the character.
    /// </summary>
    [Theory]
    [InlineData("ab1", "1ba")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("\u0621", "\uFE80")]   // first of the table
    [InlineData("\u0646", "\uFEE5")]   // last of the table
    [InlineData("\u0630", "\uFEAB")]
    [InlineData("\u0629", "\uFE93")]
    [InlineData("\u0641", "\uFED1")]
    [InlineData("\u0620", "\u0620")]   // just outside
    [InlineData("\u0647", "\u0647")]
    [InlineData("\u0640", "\u0640")]   // tatweel has no isolated form and must survive
    [InlineData("\u063B", "\u063B")]
    [InlineData("x\U0001F319y", "y\U0001F319x")]   // a surrogate pair stays whole
    public void Fix_Cases(string? input, string? expected)
    {
        Assert.Equal(expected, ArabicReshaper.Fix(input));
    }

    [Fact]
    public void TheSampleShowsTheConvertedWord_WhileTheGamesRightToLeftLabelsAreShaped()
    {
        Log.WriteToConsole = false;
        RtlText? rtl = null;
        TextLabel? label = null, sample = null;
        using var host = new HeadlessHost(new[] { new SceneDefinition("StartScreen", ctx =>
        {
            // Creates the services whose static instances are asserted at the end of the test.
            SceneParts.Services(ctx);
            var go = ctx.Create("Word");
            label = go.AddComponent<TextLabel>();
            rtl = go.AddComponent<RtlText>();
            var s = ctx.Create("Sample");
            sample = s.AddComponent<TextLabel>();
            s.AddComponent<ArabicReshaperTest>().testText = sample;
        }) }, new Preferences()).Launch();
        host.Step();
        // The font check: the letters reversed, each isolated.
        Assert.Equal("\uFE8F\uFE8D\uFE95\uFED9\uFEDD\uFE8D", sample!.text);
        // A label of the game: the same word joined (medial teh and kaf, initial lam).
        rtl!.text = "الكتاب";
        Assert.Equal("\u0628\uFE8E\uFE98\uFEDC\uFEDF\u0627", label!.text);
        Assert.NotNull(LanguageManager.Instance);
        Assert.NotNull(TranslationsLoader.Instance);
    }

    [Fact]
    public void TheSampleWithoutAText_Warns()
    {
        Log.WriteToConsole = false;
        // Capturing starts before the launch, so a warning logged during start-up is caught too.
        using var log = new LogCapture();
        // The component's testText is left unset, and it has to report that in the log under its
        // own name.
        using var host = new HeadlessHost(new[] { new SceneDefinition("T", ctx => ctx.Create("Sample").AddComponent<ArabicReshaperTest>()) }).Launch();
        host.Step();
        Assert.True(log.Contains(LogLevel.Warning, "ArabicReshaperTest"));
    }
}

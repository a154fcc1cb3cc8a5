using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>Shows a sample Arabic word through the letter-form converter, to check the font by eye.</summary>
public sealed class ArabicReshaperTest : Component
{
    const string Sample = "الكتاب";

    public TextLabel? testText;

    protected override void OnStart()
    {
        if (!testText.IsPresent())
        {
            Log.Warning($"ArabicReshaperTest on '{name}' has no text to show the sample in.");
            return;
        }
        testText.text = ArabicReshaper.Fix(Sample) ?? "";
    }
}

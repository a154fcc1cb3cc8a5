using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The small moving parts of the screens: switch knobs, volume values, the easy end panel's line.</summary>
public class ScreenPiecesTests
{
    static HeadlessHost Open(int buildIndex)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        host.Launch(buildIndex);
        host.StepSeconds(1f);
        return host;
    }

    [Fact]
    public void TheSettingsSwitchesSlideTheirKnob_AndTheVolumeRowsShowTheirValue_AfterTheHolderRebindsThem()
    {
        using var host = Open(26);
        var w = host.World;
        var flip = w.Find("FlipControlsToggle")!.GetComponent<Toggle>()!;
        var knob = w.Find("FlipControlsToggle")!.FindChild("Switch")!.FindChild("Knob")!.GetComponent<RectTransform>()!;
        bool before = flip.isOn;
        float at = knob.anchoredPosition.X;
        Assert.Equal(before, at > 0f);
        flip.OnPointerClick(new PointerEventData());
        host.StepSeconds(1f);
        Assert.NotEqual(before, flip.isOn);
        Assert.Equal(-at, knob.anchoredPosition.X, 1f);

        var slider = w.Find("SFXSlider")!.GetComponent<Slider>()!;
        var value = w.Find("SFXSlider Value")!.GetComponent<TextLabel>()!;
        slider.value = 0.734f;
        host.Step();
        Assert.Equal("73%", value.text);
        slider.value = 0f;
        host.Step();
        Assert.Equal("0%", value.text);
    }

    [Theory]
    [InlineData(false, false, "LevelCompleteFlow")]
    [InlineData(true, false, "LevelCompleteFlow")]
    [InlineData(false, true, "LevelCompleteBroken")]
    [InlineData(true, true, "LevelCompleteBroken")]
    public void TheEasyEndPanelsLine_TellsWhetherTheChainBroke(bool filled, bool broken, string entry)
    {
        using var host = Open(Common.SceneBuildIndexPlan.BuildIndexOfLevel(1, Common.LevelMode.Easy));
        var chain = host.World.FindFirst<EasyModeChainManager>()!;
        chain.ChainAchieved = filled;
        chain.HasBrokenChain = broken;
        host.World.FindFirst<EndLevel>()!._Anim!.SetTrigger("LevelEnded");
        host.StepSeconds(1f);
        var line = host.World.Find("Subtitle")!.GetComponent<LocalizedText>()!;
        Assert.Equal(entry, line.StringReference.TableEntryReference);
    }
}

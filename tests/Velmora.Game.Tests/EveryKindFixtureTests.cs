using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The designers' sample level that places every kind: it stays complete and builds into a clean scene.</summary>
public sealed class EveryKindFixtureTests
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "fixtures", "every-kind.json");

    [Fact]
    public void TheSampleLevelPlacesEveryKind_AndBuildsWithoutAComplaint()
    {
        var layout = LevelLayout.Load(FixturePath, out var problem);
        Assert.True(layout != null, problem);
        var used = layout!.objects.Select(o => o.kind).ToHashSet();
        Assert.Empty(LevelLayout.Kinds.Where(k => !used.Contains(k)));
        Assert.Contains(layout.objects, o => o.kind == "magnet" && o.colour == "yellow");
        Assert.Contains(layout.objects, o => o.kind == "magnet" && o.colour == "blue");
        Assert.Contains(layout.objects, o => o.kind == "patrolPath" && o.circuit);
        Assert.Contains(layout.objects, o => o.kind == "patrolPath" && !o.circuit);

        Log.WriteToConsole = false;
        using var log = new LogCapture();
        using var host = new HeadlessHost(new[] { new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout)) }, new Preferences());
        host.Launch(0);
        host.Step(64);
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}

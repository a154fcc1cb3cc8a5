using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// The layout model, the writer the generator uses and the reader the game uses stay in step: every shipped
/// layout and the sample that places every kind come back from writing and reading as they were, on every
/// field any kind declares.
/// </summary>
public sealed class LayoutRoundTripTests
{
    static string LevelsFolder => BuildList.LevelsFolder(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>Every shipped layout by its name, and the sample of every kind.</summary>
    public static IEnumerable<object[]> Layouts() =>
        ShippedLevelTests.LayoutFiles().Append(new object[] { "every-kind.json" });

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AWrittenLayoutReadsBackAsTheSameModel(string name)
    {
        string file = name == "every-kind.json" ? EveryKindFixtureTests.FixturePath : Path.Combine(LevelsFolder, name);
        var layout = LevelLayout.Load(file, out var problem);
        Assert.True(layout != null, problem);
        string text = LevelLayoutWriter.Write(layout!);
        var back = LevelLayout.Parse(text, file, out problem);
        Assert.True(back != null, problem);
        Assert.Null(LevelLayoutWriter.FirstDifference(layout!, back!));
        Assert.Equal(text, LevelLayoutWriter.Write(back!));
    }

    [Fact]
    public void EveryFieldAKindDeclaresSurvivesAtAValueOtherThanItsDefault()
    {
        // Each kind's own fields set away from their defaults, so none can be left out or read into another.
        var layout = LevelLayout.Load(EveryKindFixtureTests.FixturePath, out var problem)!;
        Assert.True(layout != null, problem);
        foreach (var o in layout.objects)
        {
            o.circuit = !o.circuit;
            o.reverse = !o.reverse;
            o.speed = 7.25f;
            if (o.Kind is PatrolPathKind) { o.startPercent = 0.125; o.endPercent = 0.875; }
            if (o.Kind is TipKind) o.tag = TipKind.ZoneTags[3];
            if (o.Kind is OrbKind) o.parent = "Elsewhere";
        }
        var back = LevelLayoutReader.Read(LevelLayoutWriter.Write(layout))!;
        foreach (var o in layout.objects)
            foreach (var f in o.Kind!.Fields)
                Assert.True(f.Same(o, back.objects[layout.objects.IndexOf(o)]), $"{o.kind}.{f.Name} did not come back");
    }

    [Fact]
    public void FieldsTheirKindDoesNotTakeAreNotWritten()
    {
        var layout = LevelLayout.Load(EveryKindFixtureTests.FixturePath, out _)!;
        var enemy = layout.objects.First(o => o.Kind is EnemyKind);
        enemy.colour = "blue";
        var back = LevelLayoutReader.Read(LevelLayoutWriter.Write(layout))!;
        Assert.Equal($"objects[{layout.objects.IndexOf(enemy)}].colour", LevelLayoutWriter.FirstDifference(layout, back));
    }
}

using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>
/// The game's scenes by build index. Levels come from the layout files under assets/levels; a file that breaks
/// a rule is reported and its place stays empty, so asking for it changes nothing.
/// </summary>
public static class BuildList
{
    public const int Size = 60;

    public static string LevelsFolder(string? packagedDataPath = null) =>
        Path.Combine(packagedDataPath ?? Path.Combine(AppContext.BaseDirectory, "assets"), "levels");

    public static List<SceneDefinition> Create(string? packagedDataPath = null)
    {
        var list = Menus();
        foreach (var layout in LoadLayouts(LevelsFolder(packagedDataPath)))
        {
            if (layout.buildIndex < 0 || layout.buildIndex >= Size || list[layout.buildIndex].Build != null)
            {
                Log.Error($"Level \"{layout.scene}\" cannot take build index {layout.buildIndex}: it is outside the list or already taken.");
                continue;
            }
            var l = layout;
            list[l.buildIndex] = new SceneDefinition(l.scene, ctx => LevelBuilder.Build(ctx, l));
        }
        return list;
    }

    /// <summary>
    /// The list without its levels: the screens and the tutorial, which are code, in their places, and every level's
    /// place empty. Made without reading a file, so the start screen can be built while the layouts are read.
    /// </summary>
    public static List<SceneDefinition> Menus()
    {
        var list = new List<SceneDefinition>(Size);
        for (int i = 0; i < Size; i++) list.Add(new SceneDefinition($"(empty {i})", null));
        list[SceneBuildIndexPlan.ResetTargetBuildIndex] = new SceneDefinition(SceneName.StartScreen, StartScreenScene.Build);
        list[SceneBuildIndexPlan.SettingsBuildIndex] = new SceneDefinition(SceneName.SettingsScreen, SettingsScene.Build);
        list[CreditsScene.BuildIndex] = new SceneDefinition(SceneName.CreditsScreen, CreditsScene.Build);
        list[SceneBuildIndexPlan.EasyLevelSelectBuildIndex] = new SceneDefinition("LevelSelectEasy", LevelSelectScenes.BuildEasy);
        list[SceneBuildIndexPlan.NormalLevelSelectBuildIndex] = new SceneDefinition("LevelSelect", LevelSelectScenes.BuildNormal);
        list[SceneBuildIndexPlan.FirstNormalLevelBuildIndex] = new SceneDefinition(TutorialScene.SceneName, TutorialScene.Build);
        return list;
    }

    // The layouts of a folder as last read, with the files' sizes and times: the build list and each level select
    // ask for them, and a folder whose files have not changed is not read again.
    sealed record ReadFolder(string[] Files, long[] Stamps, List<LevelLayout> Layouts);
    [SharedAcrossThreads("every use locks the dictionary")]
    static readonly Dictionary<string, ReadFolder> Read = new(StringComparer.Ordinal);

    /// <summary>Every valid layout of the folder, in file-name order; broken ones are logged and left out.</summary>
    public static List<LevelLayout> LoadLayouts(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"The level folder {folder} is missing; no level can be played.");
            return new List<LevelLayout>();
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var stamps = new long[files.Length * 2];
        for (int i = 0; i < files.Length; i++)
        {
            var info = new FileInfo(files[i]);
            stamps[2 * i] = info.Length;
            stamps[2 * i + 1] = info.LastWriteTimeUtc.Ticks;
        }
        lock (Read)
        {
            if (Read.TryGetValue(folder, out var known) && known.Files.AsSpan().SequenceEqual(files) && known.Stamps.AsSpan().SequenceEqual(stamps))
                return new List<LevelLayout>(known.Layouts);
        }
        var result = ReadAll(files);
        lock (Read) Read[folder] = new ReadFolder(files, stamps, result);
        return new List<LevelLayout>(result);
    }

    static List<LevelLayout> ReadAll(string[] files)
    {
        var read = new List<(string File, LevelLayout Layout)>();
        foreach (var file in files)
        {
            if (file.EndsWith(".replay.json", StringComparison.Ordinal)) continue;
            if (!IsLayoutName(Path.GetFileName(file)))
            {
                Log.Warning($"{file} is not named as a level layout (level-NN.json or level-NN-ez.json); it is not read.");
                continue;
            }
            var layout = LevelLayout.Load(file, out var problem);
            if (layout == null) { Log.Error("Level layout refused: " + problem); continue; }
            if (!ExpectedPlace(layout, out var why)) { Log.Error($"Level layout refused: {file}: {why}"); continue; }
            read.Add((file, layout));
        }
        return WithoutSharedPlaces(read);
    }

    /// <summary>"level-07.json", "level-07-ez.json": a copy kept beside them ("level-07-ez-copy.json") is no level.</summary>
    static bool IsLayoutName(string name) => LayoutName.IsMatch(name);
    [SharedAcrossThreads("a Regex matches from any thread at once")]
    static readonly System.Text.RegularExpressions.Regex LayoutName = new(@"^level-[0-9]{2,3}(-ez)?\.json$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Two files for one build index cannot both play, and which one is meant cannot be known: both are named and
    /// both refused, rather than one taken by the order of their names.
    /// </summary>
    static List<LevelLayout> WithoutSharedPlaces(List<(string File, LevelLayout Layout)> read)
    {
        var result = new List<LevelLayout>();
        foreach (var group in read.GroupBy(r => r.Layout.buildIndex))
        {
            if (group.Count() == 1) { result.Add(group.First().Layout); continue; }
            Log.Error($"Level layouts refused: {string.Join(" and ", group.Select(g => g.File))} all give build index {group.Key} (\"{Log.Cut(group.First().Layout.scene)}\"); keep one of them.");
        }
        return result;
    }

    /// <summary>The scene name must match the build index the game's formulas give it.</summary>
    static bool ExpectedPlace(LevelLayout l, out string why)
    {
        var mode = l.isEasyMode ? LevelMode.Easy : LevelMode.Normal;
        int number = SceneBuildIndexPlan.LevelNumberOfBuildIndex(l.buildIndex, mode);
        if (number < 1 || l.buildIndex >= Size)
        {
            why = $"field \"buildIndex\" is {l.buildIndex}, which is no {(l.isEasyMode ? "easy" : "normal")} level's place in the build list";
            return false;
        }
        string expected = LevelKeys.LevelSceneName(number, mode);
        why = $"build index {l.buildIndex} holds \"{expected}\", not \"{Log.Cut(l.scene)}\"";
        return expected == l.scene;
    }
}

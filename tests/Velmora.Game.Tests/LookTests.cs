using System.Text.RegularExpressions;

namespace Velmora.Game.Tests;

/// <summary>
/// The look lives in one place: a colour written out in a screen or a kind is a colour nobody finds when the
/// palette changes, so the scene code names its colours from Look and this scan finds the ones that slip in.
/// </summary>
public class LookTests
{
    // A colour built from written-out channels: new Color(0.2f, ...), or a Color field or property = new(0.2f, ...).
    static readonly Regex Literal = new(@"new Color\(\s*[\d.]|\bColor\s+\w+\s*(=|=>)\s*new\(\s*[\d.]", RegexOptions.Compiled);

    [Fact]
    public void SceneCodeNamesEveryColourFromLook()
    {
        var scenes = Path.Combine(RepositoryRoot(), "src", "Velmora.Game", "scenes");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(scenes, "*.cs", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == "Look.cs") continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (Literal.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(scenes, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "colours written out instead of named in Look:\n" + string.Join("\n", found));
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}

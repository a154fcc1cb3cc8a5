using Velmora.Game.Scenes;

namespace Velmora.LevelTool.Tests;

/// <summary>Small layouts on one straight 80-unit track going up the y axis, riding about six seconds.</summary>
static class Layouts
{
    public static LevelLayout Straight(string objects, bool easy = false)
    {
        string scene = easy ? "Level 5_EZ" : "Level 5";
        int index = easy ? 33 : 6;
        string mode = easy ? "true" : "false";
        string json = $$"""
            { "scene": "{{scene}}", "buildIndex": {{index}}, "isEasyMode": {{mode}}, "inEasyModeLevel": {{mode}},
              "followSpeed": 13.5, "clockSeconds": 20,
              "tracks": [ { "id": "a", "points": [[0,0],[0,40],[0,80]] } ],
              "objects": [ {{objects}} { "kind": "finish", "track": "a", "percent": 0.95 } ] }
            """;
        var layout = LevelLayout.Parse(json, "test layout", out var problem);
        Assert.True(layout != null, problem);
        return layout!;
    }

    public static string Obj(string kind, double percent, int lane = 0, string extra = "") =>
        $$"""{ "kind": "{{kind}}", "track": "a", "percent": {{percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "lane": {{lane}}{{extra}} },""";
}

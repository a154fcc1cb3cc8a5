/*
 * Builds a one-track test level as JSON from entries made by Obj and parses it with
 * LevelLayout.Parse, so a malformed entry fails the test with the parser's message.
 */
using Velmora.Game.Scenes;

namespace Velmora.LevelTool.Tests;

/// <summary>Small layouts on one straight track going up the y axis (80 units ride about six seconds).</summary>
static class Layouts
{
    /// <summary>
    /// The objects text must be empty or end in a comma, as Obj leaves it, because the finish entry
    /// follows directly. At length 80 the finish lies at 76 units and the clock is max(20, 8) = 20.
    /// </summary>
    public static LevelLayout Straight(string objects, bool easy = false, int length = 80)
    {
        string scene = easy ? "Level 5_EZ" : "Level 5";
        int index = easy ? 33 : 6;
        string mode = easy ? "true" : "false";
        string json = $$"""
            { "scene": "{{scene}}", "buildIndex": {{index}}, "isEasyMode": {{mode}}, "inEasyModeLevel": {{mode}},
              "followSpeed": 13.5, "clockSeconds": {{Math.Max(20, length / 10)}},
              "tracks": [ { "id": "a", "points": [[0,0],[0,{{length / 2}}],[0,{{length}}]] } ],
              "objects": [ {{objects}} { "kind": "finish", "track": "a", "percent": 0.95 } ] }
            """;
        var layout = LevelLayout.Parse(json, "test layout", out var problem);
        Assert.True(layout != null, problem);
        return layout!;
    }

    public static string Obj(string kind, double percent, int lane = 0, string extra = "") =>
        $$"""{ "kind": "{{kind}}", "track": "a", "percent": {{percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "lane": {{lane}}{{extra}} },""";
}

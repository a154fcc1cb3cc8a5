/*
 * Feeds spoiled level layouts to LevelLayout and BuildList and checks that each is turned down
 * with a message instead of an exception. Level assembles a small valid layout from text
 * fragments, and the rows of BadLayouts swap one fragment for a faulty one and name the words the
 * message must contain. Other tests cover layouts that must be accepted, a file over the size
 * limit and a folder mixing bad files with a good one. The last test makes random edits to the
 * shipped layouts through Mutate and Collect, using a fixed seed.
 */
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>Layout files written wrong: each is refused with its file and its problem, never with a crash.</summary>
public class LayoutFaultTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    // The shipped levels, and the fixture that places every kind a layout knows, so each kind's fields are spoiled too.
    static IEnumerable<string> ShippedLayouts() =>
        Directory.GetFiles(BuildList.LevelsFolder(Assets), "*.json")
            .Where(f => !f.EndsWith(".replay.json", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal)
            .Append(EveryKindFixtureTests.FixturePath);

    /// <summary>
    /// A straight track 10 units long, so a percent of 0.1 is 1 unit along it. The distances
    /// expected in the messages below rest on this length.
    /// </summary>
    const string Track = "{\"id\":\"a\",\"points\":[[0,0],[0,10]]}";
    const string Finish = "{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}";

    /// <summary>
    /// With no arguments this gives a layout the reader accepts, so a refusal can be put down to
    /// the one part a row replaces. Text passed as extra lands just before "tracks" and must end
    /// with a comma. Several tests also call Replace on the result, so the exact spelling and
    /// spacing of "Level 5" and "buildIndex": 6 matter.
    /// </summary>
    static string Level(string tracks = "[" + Track + "]", string objects = "[" + Finish + "]", string extra = "") =>
        "{ \"scene\": \"Level 5\", \"buildIndex\": 6, " + extra + "\"tracks\": " + tracks + ", \"objects\": " + objects + " }";

    /// <summary>
    /// Each row holds a label, the JSON and a piece of the expected message. On the 10-unit track,
    /// no-change zones at 0.3 and 0.4 are 1 unit apart, under the 1.8 a runner needs, and the crowd
    /// of orbs starts at 0.1, hence "from 1 units". The crowd has one orb more than a stretch
    /// allows. The row for too many points writes its limit out as 2000, while the object limits
    /// come from the constants, so a change to MaxPointsPerTrack must be carried into that text.
    /// </summary>
    public static TheoryData<string, string, string> BadLayouts() => new()
    {
        { "tracks null", Level(tracks: "null"), "\"tracks\" is null" },
        { "null track", Level(tracks: "[" + Track + ", null]"), "track 1 in \"tracks\" is null" },
        { "points null", Level(tracks: "[{\"id\":\"a\",\"points\":null}]"), "\"points\" is null" },
        { "null point", Level(tracks: "[{\"id\":\"a\",\"points\":[[0,0],null,[0,10]]}]"), "not [x, y]" },
        { "objects null", Level(objects: "null"), "\"objects\" is null" },
        { "null object", Level(objects: "[null, " + Finish + "]"), "object 0 in \"objects\" is null" },
        { "riding order null", Level(extra: "\"ridingOrder\": null, "), "\"ridingOrder\" is null" },
        { "null in riding order", Level(extra: "\"ridingOrder\": [\"a\", null], "), "\"ridingOrder\" holds a null" },
        { "null kind", Level(objects: "[{\"kind\":null,\"track\":\"a\",\"percent\":0.5}, " + Finish + "]"), "\"kind\" is null" },
        { "null track id", Level(objects: "[{\"kind\":\"orb\",\"track\":null,\"percent\":0.5,\"colour\":\"blue\"}, " + Finish + "]"), "unknown track" },
        { "zero-length track", Level(tracks: "[{\"id\":\"a\",\"points\":[[3,4],[3,4],[3,4]]}]"), "track \"a\" has no length" },
        { "far coordinate", Level(tracks: "[{\"id\":\"a\",\"points\":[[0,0],[1e30,10]]}]"), "\"points\" has [1E+30, 10]" },
        { "huge speed", Level(extra: "\"followSpeed\": 1e30, "), "\"followSpeed\" is 1E+30" },
        { "speed that skips the finish", Level(extra: "\"followSpeed\": 90, "), "\"followSpeed\" is 90" },
        { "speed that never arrives", Level(extra: "\"followSpeed\": 1e-6, "), "\"followSpeed\" is 1E-06" },
        { "endless clock", Level(extra: "\"clockSeconds\": 1e30, "), "\"clockSeconds\" is 1E+30" },
        { "too many objects", Level(objects: "[" + string.Join(",", Enumerable.Repeat(Finish, LevelLayout.MaxObjects + 1)) + "]"), $"at most {LevelLayout.MaxObjects}" },
        { "a crowd at one place", Level(objects: "[" + string.Join(",", Enumerable.Range(0, LevelLayout.MaxObjectsPerStretch + 1).Select(i => Orb(0.1 + 0.0001 * i))) + "," + Finish + "]"),
            $"track \"a\" holds more than {LevelLayout.MaxObjectsPerStretch} objects within 10 units (from 1 units along it); at most {LevelLayout.MaxObjectsPerStretch} play at full speed" },
        { "too many points", Level(tracks: "[{\"id\":\"a\",\"points\":[" + string.Join(",", Enumerable.Range(0, LevelLayout.MaxPointsPerTrack + 1).Select(i => $"[0,{i}]")) + "]}]"), "at most 2000" },
        // A misspelt field would otherwise be passed over and its value silently left at the default.
        { "misspelt field", Level(extra: "\"folowSpeed\": 3, "), "no field \"folowSpeed\"" },
        { "misspelt object field", Level(objects: "[{\"kind\":\"finish\",\"track\":\"a\",\"precent\":0.9}]"), "no field \"precent\"" },
        { "number written as text", Level(extra: "\"followSpeed\": \"13.5\", "), "\"followSpeed\" should be a number" },
        { "fraction for a whole number", Level(objects: "[{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9,\"lane\":0.5}]"), "\"lane\" should be a whole number" },
        { "two layouts in one file", Level() + Level(), "not a valid level layout" },
        // Layouts that read well and can never be finished.
        { "finish on a track not ridden", Level(tracks: "[" + Track + "," + Track.Replace("\"a\"", "\"b\"") + "]", extra: "\"ridingOrder\": [\"a\"], ",
            objects: "[{\"kind\":\"finish\",\"track\":\"b\",\"percent\":0.9}]"), "object 0 (finish) sits on track \"b\", which \"ridingOrder\" leaves out" },
        { "enemies on both lanes", Level(objects: "[" + Obstacle("enemy", 0, 0.5) + "," + Obstacle("enemy", 1, 0.5) + "," + Finish + "]"), "objects 0 (enemy, lane 0) and 1 (enemy, lane 1) close both lanes of track \"a\"" },
        { "an enemy beside a zone", Level(objects: "[" + Obstacle("noLaneChange", 1, 0.55) + "," + Obstacle("enemy", 0, 0.5) + "," + Finish + "]"), "close both lanes" },
        { "zones on both lanes", Level(objects: "[" + Obstacle("noLaneChange", 0, 0.3) + "," + Obstacle("noLaneChange", 1, 0.4) + "," + Finish + "]"), "they are 1 units apart, and a normal level's runner needs 1.8 to pass" },
        // Messages that name the field and the value, not something else.
        { "trailing space in the scene", Level().Replace("\"Level 5\"", "\"Level 5 \""), "field \"scene\" is \"Level 5 \", with a space at its start or end" },
        { "zero-width space in the scene", Level().Replace("\"Level 5\"", "\"Level 5\u200B\""), "field \"scene\" is \"Level 5\\u200B\", with a character that prints as nothing" },
        { "coordinate beyond a float", Level(tracks: "[{\"id\":\"a\",\"points\":[[0,0],[1e39,10]]}]"), "\"points\" holds 1e39, beyond the range of a number" },
        { "percent beyond a double", Level(objects: "[{\"kind\":\"finish\",\"track\":\"a\",\"percent\":1e999}]"), "\"percent\" holds 1e999, beyond the range of a number" },
        { "a layout that is null", "null", "the file holds null, not a layout" },
        { "a megabyte of kind", Level(objects: "[{\"kind\":\"" + new string('k', 1 << 20) + "\",\"track\":\"a\",\"percent\":0.5}," + Finish + "]"), "has the unknown kind \"kkkk" },
    };

    /// <summary>
    /// The invariant culture keeps the decimal point: under a culture with a decimal comma, 0.5
    /// would be written 0,5 and break the JSON.
    /// </summary>
    static string Orb(double percent) =>
        $"{{\"kind\":\"orb\",\"track\":\"a\",\"colour\":\"blue\",\"percent\":{percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";

    /// <summary>
    /// Blocks one lane, 0 or 1, at a place on the track. Two of these on different lanes and close
    /// together are what the reader calls closing both lanes.
    /// </summary>
    static string Obstacle(string kind, int lane, double percent) =>
        $"{{\"kind\":\"{kind}\",\"track\":\"a\",\"lane\":{lane},\"percent\":{percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";

    // Obstacles the runner can get past: one lane kept free, a gap it fits through, or an easy level's penalty.
    [Theory]
    [InlineData(false, "enemy", 0, 0.5, "enemy", 0, 0.52)]
    [InlineData(false, "enemy", 0, 0.3, "enemy", 1, 0.5)]
    [InlineData(false, "noLaneChange", 0, 0.3, "enemy", 1, 0.5)]
    [InlineData(true, "enemy", 0, 0.5, "enemy", 1, 0.5)]
    public void ObstaclesThatLeaveAWay_AreAccepted(bool easy, string kindA, int laneA, double percentA, string kindB, int laneB, double percentB)
    {
        // On the 10-unit track the first row keeps lane 1 free, and the next two put their
        // obstacles 2 units apart (0.3 and 0.5), just over the 1.8 needed. The last row closes
        // both lanes at the same spot, which is accepted only because the level is easy.
        string json = Level(objects: "[" + Obstacle(kindA, laneA, percentA) + "," + Obstacle(kindB, laneB, percentB) + "," + Finish + "]");
        // Renames the scene and slips both easy flags in behind it. The search text includes the
        // comma and space after the name, so it must follow the way Level writes them.
        if (easy) json = json.Replace("\"Level 5\", ", "\"Level 5_EZ\", \"isEasyMode\": true, \"inEasyModeLevel\": true, ");
        var layout = LevelLayout.Parse(json, "level-05.json", out var problem);
        Assert.True(layout != null, problem);
    }

    [Fact]
    public void CommentsAndTrailingCommasAreRead()
    {
        var json = "// written by hand\n{ \"scene\": \"Level 5\", \"buildIndex\": 6, /* faster */ \"followSpeed\": 20,\n"
            + " \"tracks\": [" + Track + ",], \"objects\": [" + Finish + ",], }";
        var layout = LevelLayout.Parse(json, "level-05.json", out var problem);
        Assert.True(layout != null, problem);
        // The speed stands right after a block comment, so reading 20 shows that skipping the
        // comment did not swallow the field behind it.
        Assert.Equal(20f, layout.followSpeed);
        Assert.Single(layout.tracks);
        Assert.Equal(0.9, Assert.Single(layout.objects).percent);
    }

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void ABadLayoutIsRefusedWithTheFieldNamed(string _, string json, string expected)
    {
        // Parse gets the text itself; the file name serves only to head the message, and no such
        // file has to exist.
        var layout = LevelLayout.Parse(json, "level-05.json", out var problem);
        Assert.Null(layout);
        Assert.StartsWith("level-05.json: ", problem);
        Assert.Contains(expected, problem);
        // Keeps a message from quoting its input at length. The row with a kind of 1,048,576
        // letters passes only if the reader cuts the name short.
        Assert.True(problem.Length < 400, $"a message of {problem.Length} characters");
    }

    [Fact]
    public void AnOversizedFileIsRefusedBeforeItIsRead()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-layout-");
        try
        {
            var path = Path.Combine(dir.FullName, "level-05.json");
            // SetLength makes the file one byte over the limit without writing any content. The
            // stream is closed at the end of this statement, before Load opens the path.
            using (var f = File.Create(path)) f.SetLength(LevelLayout.MaxFileBytes + 1);
            // The message must speak of the size limit; a complaint about the content would mean
            // the file had been read first.
            Assert.Null(LevelLayout.Load(path, out var problem));
            Assert.Contains("level-05.json", problem);
            Assert.Contains($"at most {LevelLayout.MaxFileBytes} bytes", problem);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void NullLayoutsBesideAGoodOneAreEachRefused_AndTheGoodOnePlays()
    {
        Log.WriteToConsole = false;
        var dir = Directory.CreateTempSubdirectory("velmora-levels-");
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels"));
            File.WriteAllText(Path.Combine(levels.FullName, "level-05.json"), Level(tracks: "null"));
            // Each file needs its own scene name and build index, so the text from Level is
            // adjusted: level 6 takes index 7 and level 7 takes index 8.
            File.WriteAllText(Path.Combine(levels.FullName, "level-06.json"), Level(objects: "[null]").Replace("Level 5", "Level 6").Replace("\"buildIndex\": 6", "\"buildIndex\": 7"));
            File.WriteAllText(Path.Combine(levels.FullName, "level-07.json"), Level().Replace("Level 5", "Level 7").Replace("\"buildIndex\": 6", "\"buildIndex\": 8"));
            // The capture has to be open before Create runs, since that is when the refused files
            // are logged.
            using var log = new LogCapture();
            var list = BuildList.Create(dir.FullName);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("level-05.json") && l.Contains("\"tracks\" is null"));
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("level-06.json") && l.Contains("object 0 in \"objects\" is null"));
            // The list is indexed by build index. A refused layout keeps its place with a null
            // Build instead of being dropped, so the good level is still found at 8 below.
            Assert.Null(list[6].Build);
            Assert.Null(list[7].Build);

            using var host = new HeadlessHost(list, new Preferences());
            host.Launch();
            host.Step(3);
            // Loading by build index 8 and getting "Level 7" shows that the two refused neighbours
            // neither shifted the numbering nor kept the game from starting.
            host.World.LoadScene(8);
            host.Step(3);
            Assert.Equal("Level 7", host.World.ActiveScene?.Name);
        }
        finally { dir.Delete(recursive: true); }
    }

    // Every way a hand edit can spoil a value: gone, null, another JSON type, or a number no level uses.
    static readonly Func<Random, JsonNode?>[] Replacements =
    {
        _ => null,
        _ => JsonValue.Create("x"),
        _ => JsonValue.Create(true),
        _ => new JsonObject(),
        _ => new JsonArray(),
        _ => new JsonArray(JsonValue.Create(1), null),
        _ => JsonValue.Create("NaN"),
        _ => JsonValue.Create(1e30),
        _ => JsonValue.Create(-1e30),
        _ => JsonValue.Create(1e300),
        _ => JsonValue.Create(-1),
        _ => JsonValue.Create(0),
        _ => JsonValue.Create(4294967296L),
        r => JsonValue.Create(-r.NextDouble() * 1000),
        r => JsonValue.Create(r.NextDouble() * 1e-6),
    };

    [Fact]
    public void RandomMutationsOfTheLayoutsNeverLetAnExceptionOut()
    {
        // The fixed seed gives the same edits on every run as long as the layouts and their order
        // stay the same, which is why ShippedLayouts sorts by ordinal. Adding a replacement or a
        // layout changes the edits that follow.
        var random = new Random(20261226);
        int refused = 0, kept = 0;
        foreach (var file in ShippedLayouts())
        {
            string original = File.ReadAllText(file);
            string name = Path.GetFileName(file);
            for (int round = 0; round < 400; round++)
            {
                // Parsed afresh each round, so edits do not pile up: every mutant is one to three
                // edits away from a shipped layout.
                var root = JsonNode.Parse(original)!;
                int edits = 1 + random.Next(3);
                for (int e = 0; e < edits; e++) Mutate(root, random);
                string json = root.ToJsonString();

                LevelLayout? layout = null;
                string problem = "";
                var ex = Record.Exception(() => layout = LevelLayout.Parse(json, name, out problem));
                // The failure message carries the whole mutated JSON, so the case can be replayed
                // without running the rounds before it.
                Assert.True(ex == null, $"{name} mutated to {json}\nthrew {ex}");
                if (layout == null)
                {
                    Assert.StartsWith(name + ": ", problem);
                    refused++;
                }
                else
                {
                    // What the reader lets through, the builder can rely on.
                    Assert.Null(layout.Check());
                    // A layout that is let through must also leave at least one track to ride.
                    Assert.NotEmpty(layout.TracksInRidingOrder());
                    kept++;
                }
            }
        }
        // Both sides of the reader are exercised, not only its refusals.
        Assert.True(refused > 0 && kept > 0, $"refused {refused}, kept {kept}");
    }

    /// <summary>
    /// Makes one random edit in place. The slots are gathered anew on each call because an earlier
    /// edit may have removed or replaced part of the tree.
    /// </summary>
    static void Mutate(JsonNode root, Random random)
    {
        var slots = new List<(JsonNode parent, string? key, int index)>();
        Collect(root, slots);
        // Happens when earlier edits have emptied the root. The root itself is never a slot, so it
        // stays the same object throughout.
        if (slots.Count == 0) return;
        var (parent, key, index) = slots[random.Next(slots.Count)];
        // About one edit in five takes the slot out. The rest overwrite it, at times with null,
        // which is a different fault: the field is then present but holds nothing.
        bool remove = random.Next(5) == 0;
        // The parent's type tells which half of the slot counts: the key for an object, the index
        // for an array. Replacements holds functions, so each edit gets a new node; a JsonNode can
        // have only one parent.
        if (parent is JsonObject o)
        {
            if (remove) o.Remove(key!);
            else o[key!] = Replacements[random.Next(Replacements.Length)](random);
        }
        else if (parent is JsonArray a)
        {
            if (remove) a.RemoveAt(index);
            else a[index] = Replacements[random.Next(Replacements.Length)](random);
        }
    }

    /// <summary>
    /// Lists every place below the node where a value sits, parents before their children. For
    /// {"a":[1,2]} that gives three slots: the field a, then elements 0 and 1. A null value gets a
    /// slot from its parent but matches neither branch here, so the descent ends there.
    /// </summary>
    static void Collect(JsonNode? node, List<(JsonNode, string?, int)> slots)
    {
        if (node is JsonObject o)
        {
            // The container goes in as well as its contents, so an edit can hit a whole track list
            // as readily as a single number. The index of -1 marks a slot that is reached by key.
            foreach (var (k, v) in o) { slots.Add((o, k, -1)); Collect(v, slots); }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++) { slots.Add((a, null, i)); Collect(a[i], slots); }
        }
    }
}

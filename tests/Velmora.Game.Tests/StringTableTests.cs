/*
 * Checks the shipped localisation files from two sides: first the tables on disk against the
 * languages listed in locales.json, then the references held by the screens of a running game
 * against the tables it has loaded. Both tests collect their findings in a list and assert at the
 * end, so one run names every gap and not just the first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The game's string tables as shipped: whole in every offered language, and what the screens ask for.</summary>
public class StringTableTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "assets", "localization");

    /// <summary>
    /// The arrays are filled before the method returns, because the document is disposed then and a
    /// lazy query would read from it too late.
    /// </summary>
    static (string[] locales, string[] tables) Offered()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "locales.json")));
        var locales = doc.RootElement.GetProperty("locales").EnumerateArray().Select(l => l.GetProperty("code").GetString()!).ToArray();
        var tables = doc.RootElement.GetProperty("tables").EnumerateArray().Select(t => t.GetString()!).ToArray();
        return (locales, tables);
    }

    [Fact]
    public void EveryEntryOfEveryTable_HasATextInEveryOfferedLanguage_WithTheSameBlanksToFill()
    {
        var (locales, tables) = Offered();
        var problems = new List<string>();
        foreach (var table in tables)
        {
            var path = Path.Combine(Folder, table + ".json");
            Assert.True(File.Exists(path), $"the table {table} is offered but {path} is missing");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                // A missing English text becomes an empty one with no blanks, so the comparison
                // below can still run.
                string english = entry.Value.TryGetProperty("en", out var en) ? en.GetString() ?? "" : "";
                var blanks = Blanks(english);
                foreach (var locale in locales)
                {
                    if (!entry.Value.TryGetProperty(locale, out var text) || string.IsNullOrWhiteSpace(text.GetString()))
                    {
                        problems.Add($"{table}/{entry.Name} has no {locale} text");
                        continue;
                    }
                    // Compared as sets, so a translation may reorder or repeat blanks: "{0} of
                    // {1}" matches "{1}: {0}", but a text with only {0} does not.
                    if (!blanks.SetEquals(Blanks(text.GetString()!)))
                        problems.Add($"{table}/{entry.Name} in {locale} does not fill the same {{n}} blanks as in English");
                }
                // One spelling of the word on every English screen.
                if (Regex.IsMatch(english, @"\bcolor", RegexOptions.IgnoreCase)) problems.Add($"{table}/{entry.Name} spells \"{english}\" the American way");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Finds plain numbered blanks only; one with a format, such as {0:N2}, is not matched.
    /// </summary>
    static HashSet<string> Blanks(string text) => Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).ToHashSet();

    [Theory]
    [MemberData(nameof(ScreenLayoutTests.ScreensOnly), MemberType = typeof(ScreenLayoutTests))]
    public void EveryTextAScreenAsksFor_IsInItsTable(string screen)
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        var missing = new List<string>();
        // Reach drives the host, and the world is searched anew at each stop; the yielded value
        // itself is not needed.
        foreach (var _ in ScreenLayoutTests.Reach(host, prefs, screen))
        {
            var loc = host.World.GetSystem<LocalizationSystem>();
            // Inactive objects are included, so texts on hidden panels are checked too.
            foreach (var text in host.World.FindAll<LocalizedText>(includeInactive: true))
            {
                var r = text.StringReference;
                if (r.IsEmpty) continue;
                // Comparing with true also reports a table that is not there, where the call
                // yields null.
                if (loc.GetTable(r.TableReference)?.HasEntry(r.TableEntryReference) != true) missing.Add($"{text.gameObject.name}: {r}");
            }
        }
        // The same text can be met at several stops, so repeats are dropped from the message.
        Assert.True(missing.Count == 0, $"{screen}: " + string.Join(", ", missing.Distinct()));
    }
}

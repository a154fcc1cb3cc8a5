/*
 * Checks which objects and components the searches return, and in what order. Scene builds one
 * fixed set of objects that differ in being active, hidden by themselves, hidden by a parent, or
 * destroyed, and hands them out by name. The tests then compare search results with that set, by
 * reference or by list of names, so a change to Scene's creation order or states changes the
 * expected lists in them.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class FindTests
{
    /// <summary>
    /// Empty on purpose: the two types serve as search keys. Make puts a Marker on each object,
    /// while Other sits on Third alone.
    /// </summary>
    sealed class Marker : Component { }
    sealed class Other : Component { }

    /// <summary>
    /// Creation order: Hidden (inactive), First, UnderHidden (active self, inactive parent), Second, Gone (destroyed),
    /// Third (inactive, holds Other), each of them tagged "Orb" and holding a Marker.
    /// </summary>
    static HeadlessHost Scene(out Dictionary<string, GameObject> made)
    {
        // A lambda cannot capture an out parameter, so the build code fills this local, which the
        // caller sees through made.
        var objects = new Dictionary<string, GameObject>();
        made = objects;
        var host = CoreKit.Host(ctx =>
        {
            GameObject Make(string name, GameObject? parent = null)
            {
                var go = ctx.Create(name, parent);
                go.tag = "Orb";
                go.AddComponent<Marker>();
                objects[name] = go;
                return go;
            }
            var hidden = Make("Hidden");
            hidden.SetActive(false);
            Make("First");
            Make("UnderHidden", hidden);
            Make("Second");
            Make("Gone");
            var third = Make("Third");
            third.AddComponent<Other>();
            third.SetActive(false);
            var plain = ctx.Create("orb");   // a name and tag that differ only in case
            plain.tag = "orb";
            objects["orb"] = plain;
        });
        // The build code runs in this step; before it the dictionary is empty and there is no
        // "Gone" to destroy.
        host.Step();
        // The dictionary keeps its entry for the destroyed object, so Gone can still be named
        // although searches must pass it over.
        Objects.DestroyImmediate(objects["Gone"]);
        return host;
    }

    static string[] Names(IEnumerable<GameObject> objects) => objects.Select(o => o.name).ToArray();
    /// <summary>
    /// A component's name is that of its object, so component results can be checked against the
    /// same object names.
    /// </summary>
    static string[] Names<T>(IEnumerable<T> components) where T : Component => components.Select(c => c.name).ToArray();

    [Fact]
    public void FindByTagAndName_SkipInactiveAndDestroyedObjects_InCreationOrder()
    {
        using var host = Scene(out var made);
        Assert.Same(made["First"], Objects.FindWithTag("Orb"));
        var all = new List<GameObject>();
        Objects.FindAllWithTag("Orb", all);
        Assert.Equal(new[] { "First", "Second" }, Names(all));
        // Six objects got the tag. Hidden, UnderHidden and Third are inactive and Gone is
        // destroyed, which leaves First and Second.
        Assert.Equal(2, Objects.CountWithTag("Orb"));
        Assert.Same(made["orb"], Objects.FindWithTag("orb"));   // tags compare exactly

        Assert.Same(made["Second"], Objects.Find("Second"));
        Assert.Null(Objects.Find("Hidden"));
        Assert.Null(Objects.Find("UnderHidden"));
        Assert.Null(Objects.Find("Gone"));
        Assert.Null(Objects.Find("first"));
        Assert.Null(Objects.FindWithTag("Missing"));
    }

    [Fact]
    public void FindComponents_SkipInactiveUnlessAsked_AndNeverReturnDestroyedOnes()
    {
        using var host = Scene(out var made);
        Assert.Same(made["First"], Objects.FindFirst<Marker>()!.gameObject);
        Assert.Equal(new[] { "First", "Second" }, Names(Objects.FindAll<Marker>()));
        // Inactive objects join in at their place in creation order, so UnderHidden stands between
        // First and Second and not next to its parent. Gone stays out even here.
        Assert.Equal(new[] { "Hidden", "First", "UnderHidden", "Second", "Third" }, Names(Objects.FindAll<Marker>(includeInactive: true)));
        Assert.Null(Objects.FindFirst<Other>());
        Assert.Same(made["Third"], Objects.FindFirst<Other>(includeInactive: true)!.gameObject);

        // Showing an object makes it findable at once; hiding it again hides it from the search at once.
        made["Third"].SetActive(true);
        Assert.NotNull(Objects.FindFirst<Other>());
        Assert.Same(made["Third"], Objects.Find("Third"));
        made["Third"].SetActive(false);
        Assert.Null(Objects.Find("Third"));
    }

    [Fact]
    public void ComponentsOnChildren_AreFoundDepthFirst_InactiveOnlyWhenAsked()
    {
        using var host = Scene(out var made);
        var hidden = made["Hidden"];
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        // The search begins with the object itself, so Hidden's own Marker is found before the one
        // on its child.
        Assert.Same(hidden.GetComponent<Marker>(), hidden.GetComponentInChildren<Marker>(includeInactive: true));
        var found = new List<Marker>();
        hidden.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(new[] { "Hidden", "UnderHidden" }, Names(found));
        // FindChild returns an inactive child without being asked to include it, unlike the
        // component searches above.
        Assert.Same(made["UnderHidden"], hidden.FindChild("UnderHidden"));
        // First is active and present in the scene but is no child of Hidden, so the search must
        // stay below the object.
        Assert.Null(hidden.FindChild("First"));
    }
}

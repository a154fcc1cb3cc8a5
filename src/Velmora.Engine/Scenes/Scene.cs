namespace Velmora.Engine;

/// <summary>A loaded scene.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    public string Path { get; }
    public bool Unloaded { get; internal set; }

    internal Scene(string name, int buildIndex, string path) { Name = name; BuildIndex = buildIndex; Path = path; }
    public override string ToString() => $"Scene \"{Name}\" ({BuildIndex})";
}

/// <summary>One place of the build list: a name, a path and the code that builds it (null for an empty place).</summary>
public sealed record SceneDefinition(string Name, Action<SceneContext>? Build, string? PathOverride = null)
{
    public string Path => PathOverride ?? $"Scenes/{Name}.scene";
}

/// <summary>What a scene builder gets: the world and the scene being filled.</summary>
public sealed class SceneContext
{
    public World World { get; }
    public Scene Scene { get; }
    internal SceneContext(World world, Scene scene) { World = world; Scene = scene; }

    public GameObject Create(string name, GameObject? parent = null) => new(World, name, parent);
}

/// <summary>
/// A recipe that builds a copy of an object; copies are placed with a position and rotation. A template
/// whose copies are <see cref="reuseCopies"/> (short effects placed again and again, like a pickup burst)
/// keeps the copies that finished hidden, and places one of those again before it builds a new one.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    readonly Action<GameObject> build;
    public bool reuseCopies;
    /// <summary>With <see cref="reuseCopies"/>: copies built hidden along with the scene that makes the template, so
    /// that the first placements in play find one ready rather than build it then.</summary>
    public int readyCopies;
    internal readonly Stack<GameObject> spare = new();
    public Template(string name, Action<GameObject> build)
    {
        Name = name; this.build = build;
        World.Current?.NoteTemplate(this);
    }
    internal void Build(GameObject go) => build(go);
}

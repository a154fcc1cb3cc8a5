/*
 * Gives game code static access to the world that runs on the calling thread, so callers need not
 * carry a World reference. Nearly every member forwards to that world through one lookup, which
 * fails when there is none; nothing is cached here, so a call from another thread reaches that
 * thread's world. What rules apply, such as when a destroy or a load takes effect, is decided in
 * World.
 */
using System.Numerics;

namespace Velmora.Engine;

static class Current
{
    /// <summary>
    /// Looked up afresh on each use because World.Step switches the thread's current world for the
    /// length of a frame.
    /// </summary>
    public static World W => World.Current ?? throw new InvalidOperationException("No world is running on this thread.");
}

/// <summary>Finding, copying, keeping and destroying objects in the running world.</summary>
public static class Objects
{
    public static GameObject? FindWithTag(string tag) => Current.W.FindWithTag(tag);
    public static void FindAllWithTag(string tag, List<GameObject> into) => Current.W.FindAllWithTag(tag, into);
    public static int CountWithTag(string tag) => Current.W.CountWithTag(tag);
    public static GameObject? Find(string name) => Current.W.Find(name);
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Current.W.FindFirst<T>(includeInactive);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Current.W.FindAll<T>(includeInactive);
    /// <summary>
    /// Appends without clearing, so a caller that reuses its list must empty it first.
    /// </summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => Current.W.FindAll(into, includeInactive);
    /// <summary>
    /// May hand back a retired copy of a reusable template: one shown before gets OnEnabled again
    /// but not OnWake or OnStart, so state left from its last use is still there.
    /// </summary>
    public static GameObject Instantiate(Template t, Vector3 position, float rotation = 0f, GameObject? parent = null) => Current.W.Instantiate(t, position, rotation, parent);
    public static void Destroy(GameObject? go) => Current.W.Destroy(go);
    public static void DestroyImmediate(GameObject? go) => Current.W.DestroyImmediate(go);
    /// <summary>
    /// A child is detached from its parent first, since the unload walks root objects and destroys
    /// those that belong to the old scene.
    /// </summary>
    public static void KeepAcrossLoads(GameObject go) => Current.W.KeepAcrossLoads(go);
    public static GameObject Create(string name, GameObject? parent = null) => new(Current.W, name, parent);
}

/// <summary>Frame time and the global time scale.</summary>
public static class GameTime
{
    /// <summary>
    /// Capped before scaling: a 0.25 s frame at scale 0.5 gives 0.1 unscaled and 0.05 here.
    /// </summary>
    public static float deltaTime => Current.W.DeltaTime;
    public static float unscaledDeltaTime => Current.W.UnscaledDeltaTime;
    public static float timeScale { get => Current.W.TimeScale; set => Current.W.TimeScale = value; }
    public static double time => Current.W.Time;
    public static double unscaledTime => Current.W.UnscaledTime;
    public static long frameCount => Current.W.FrameCount;
    public static int targetFrameRate { get => Current.W.TargetFrameRate; set => Current.W.TargetFrameRate = value; }
}

/// <summary>Scene loading by build index.</summary>
public static class Scenes
{
    public static void Load(int buildIndex) => Current.W.LoadScene(buildIndex);
    public static Scene? Active => Current.W.ActiveScene;
    public static string ActiveName => Current.W.ActiveScene?.Name ?? "";
    /// <summary>
    /// -1 until a first scene is loaded.
    /// </summary>
    public static int ActiveBuildIndex => Current.W.ActiveScene?.BuildIndex ?? -1;
    /// <summary>
    /// Reading the list swaps in the whole one if only a first part was set, which may wait for it
    /// to be read.
    /// </summary>
    public static int Count => Current.W.BuildList.Count;
    public static string PathAt(int buildIndex) =>
        buildIndex >= 0 && buildIndex < Current.W.BuildList.Count ? Current.W.BuildList[buildIndex].Path : "";
    public static int IndexOfName(string name)
    {
        var list = Current.W.BuildList;
        // Empty places are skipped because Load refuses them; with duplicate names the lowest
        // index wins.
        for (int i = 0; i < list.Count; i++) if (list[i].Name == name && list[i].Build != null) return i;
        return -1;
    }
    public static void SubscribeLoaded(Component owner, Action<Scene> handler) => Current.W.SubscribeSceneLoaded(owner, handler);
}

/// <summary>The preference store of the running world.</summary>
public static class Prefs
{
    static Preferences P => Current.W.Preferences;
    public static int GetInt(string key, int def = 0) => P.GetInt(key, def);
    public static float GetFloat(string key, float def = 0f) => P.GetFloat(key, def);
    public static string GetString(string key, string def = "") => P.GetString(key, def);
    public static void SetInt(string key, int v) => P.SetInt(key, v);
    public static void SetFloat(string key, float v) => P.SetFloat(key, v);
    public static void SetString(string key, string v) => P.SetString(key, v);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteAll() => P.DeleteAll();
    /// <summary>False when the store could not be written; the toast of the scene tells the player.</summary>
    public static bool Save() => P.Save();
    public static Preferences.SaveBatch BatchSaves() => P.BatchSaves();
}

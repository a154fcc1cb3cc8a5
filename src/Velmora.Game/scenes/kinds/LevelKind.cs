using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// One kind of thing a layout can place on a track, declared in one file: its name, the fields it takes beyond
/// kind, track, percent and lane, the rules it must keep, how the level builds it, how the level tool draws it,
/// and what the tool's lookahead makes of it. The reader, the writer, the level check, the builder, the tool and
/// the generator all go through <see cref="LevelKinds"/>, so a new kind is its own file, its tests and the
/// layouts that place it.
/// </summary>
public abstract class LevelKind
{
    protected static readonly ObjectField[] NoFields = Array.Empty<ObjectField>();

    /// <summary>The layout's "kind" text.</summary>
    public abstract string Name { get; }

    /// <summary>The fields this kind reads and writes beyond the ones every object has, in the order they are written.</summary>
    public virtual ObjectField[] Fields => NoFields;

    /// <summary>A fault of one placed object, said after <paramref name="where"/>; null when it keeps the rules.</summary>
    public virtual string? Check(LevelLayout.ObjectData o, string where) => null;

    /// <summary>A rule over the whole level, once every object passed its own check; <paramref name="placed"/> counts this kind.</summary>
    public virtual string? CheckLevel(LevelLayout layout, int placed) => null;

    /// <summary>Makes the object in the scene; the builder keeps what it returns as the object the layout placed.</summary>
    public abstract GameObject Build(PlacedObject at);

    // --- what the level tool makes of it ------------------------------------------------------------------

    /// <summary>Its mark on the tool's overview.</summary>
    public abstract KindLook Drawing(LevelLayout.ObjectData o);

    /// <summary>Marks of a higher layer are drawn over the lower ones, so small things stay visible on big ones.</summary>
    public virtual int DrawLayer => 0;

    /// <summary>How the tool names it in a report ("killed by the dash enemy").</summary>
    public virtual string Describe(LevelLayout.ObjectData o) => Name;

    /// <summary>Stands across both lanes rather than on its own lane.</summary>
    public virtual bool SpansLanes => false;

    /// <summary>Where it starts along its track.</summary>
    public virtual double StartPercent(LevelLayout.ObjectData o) => o.percent;

    /// <summary>Moves by itself, so the overview rides the level a while to trace it.</summary>
    public virtual bool Moves => false;

    /// <summary>Stretches of track it keeps to, drawn on the overview: (from percent, to percent, lane).</summary>
    public virtual IEnumerable<(double from, double to, int lane)> Stretches(LevelLayout.ObjectData o) => Array.Empty<(double, double, int)>();

    /// <summary>Counted among the hazards of the difficulty table.</summary>
    public virtual bool CountsAsHazard => false;

    /// <summary>Turns the runner around, so an orb left behind can still be met on the way back.</summary>
    public virtual bool TurnsRunner => false;

    /// <summary>What the lookahead makes of it.</summary>
    public virtual Sight Sight => Sight.None;

    /// <summary>The stretch of its track, in track units, over which the lookahead must reckon with it.</summary>
    public virtual (double start, double end) Span(LevelLayout layout, LevelLayout.ObjectData o, double length) =>
        (o.percent * length, o.percent * length);

    public override string ToString() => Name;
}

/// <summary>What the lookahead makes of a placed thing.</summary>
public enum Sight
{
    /// <summary>Asks nothing of the runner.</summary>
    None,
    /// <summary>Taken by a runner of its colour, harmful to the other (orbs, magnets).</summary>
    Pickup,
    /// <summary>To be kept clear of on its lane.</summary>
    Hazard,
    /// <summary>Worth meeting when nothing else asks for a lane.</summary>
    SpeedPad,
    /// <summary>Taken riding forward once, kept clear of afterwards.</summary>
    ReversePad,
    /// <summary>Met riding backward only.</summary>
    ReverseBoostPad,
    /// <summary>An open tip makes the next move itself.</summary>
    Tip,
}

/// <summary>The marks of the level tool's overview; <see cref="Square"/> stands for a kind the tool does not know.</summary>
public enum KindMark { Dot, Ring, Diamond, Triangle, Box, Arrow, BackArrow, Bar, WideBar, Band, Square }

/// <summary>
/// An object's look on the tool's overview: colour, mark and legend line; <paramref name="Label"/> is written
/// beside a bar, <paramref name="WallBehind"/> adds the wall a passed block raises behind itself.
/// </summary>
public readonly record struct KindLook(Color Colour, KindMark Mark, string Legend, string Label = "", bool WallBehind = false)
{
    public static KindLook Of(byte r, byte g, byte b, KindMark mark, string legend, string label = "", bool wallBehind = false) =>
        new(new Color(r / 255f, g / 255f, b / 255f), mark, legend, label, wallBehind);
}

/// <summary>
/// Where the builder is placing one object: the scene, the layout's entry and its index, its track and the point
/// of its lane, and what the whole level shares. One per build, moved from object to object.
/// </summary>
public sealed class PlacedObject
{
    public SceneContext Ctx = null!;
    public LevelLayout.ObjectData Data = null!;
    /// <summary>The object's place in the layout's list; it ends the names the builder gives.</summary>
    public int Index;
    public SplineTrack Track = null!;
    public SplineSample Sample;
    /// <summary>The point of the object's lane.</summary>
    public Vector3 Position;
    /// <summary>The track's direction there, in degrees.</summary>
    public float Angle;
    public LevelParts Level = null!;

    /// <summary>A name that ends with the object's index.</summary>
    public string Named(string prefix) => prefix + " " + Index;

    /// <summary>The point between the two lanes, where things across both lanes stand.</summary>
    public Vector3 Between => Sample.position + new Vector3(Sample.right * (LevelLayout.LaneOffset * 0.5f), 0f);
}

/// <summary>What the objects of one level share while it is built: the orbs' parent, the sounds, and those that
/// wait for the runner.</summary>
public sealed class LevelParts
{
    public GameObject PickUpParent = null!;
    public AudioSource[] Sources = null!;
    public GameSounds.Set Sounds = null!;
    /// <summary>Called once the runner exists, for objects that watch it.</summary>
    public readonly List<Action<PlayerScript, SplineFollower>> WatchRunner = new();
}

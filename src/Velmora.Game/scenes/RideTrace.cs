using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// The way the runner rode in its finishing attempt, kept as a line of points, and the end show's replay of
/// it: while the tracks' glow rises, a light runs along that line from the start to the finish at the same
/// pace, leaving the ridden way lit behind it; each orb picked up on the way flashes up where it was taken as
/// the light passes, and the tally on screen counts it. A death starts the line again from the relaunch.
/// Every buffer is made with the level, so neither the ride nor the show makes anything.
/// </summary>
public sealed class RideTrace : Component
{
    public GameObject? runner;
    public EndLevel? end;
    /// <summary>The lit part of the ridden way; its points are set every frame of the show.</summary>
    public LineRenderer? line;
    /// <summary>The running light at the head of the lit part.</summary>
    public SpriteRenderer? head;
    /// <summary>The on-screen tally of the orbs passed so far, and its group (hidden until the light sets off).</summary>
    public TextLabel? tally;
    public GameObject? tallyGroup;
    /// <summary>The level's own orb counter, which the tally stands in for while it shows (it would say the same twice).</summary>
    public GameObject? counter;
    /// <summary>Whether the runner is dead now, and whether it is yellow now (the colour of an orb it takes).</summary>
    public Func<bool>? isDead, isYellow;
    public Color yellow = Look.Yellow, blue = Look.Blue;
    /// <summary>Points closer than this to the last one are not kept; doubled whenever the buffer fills.</summary>
    public float spacing = 0.2f;
    public const int Capacity = 4096;

    readonly Vector2[] points = new Vector2[Capacity];
    readonly float[] along = new float[Capacity];
    readonly Vector3[] lit = new Vector3[Capacity + 1];
    int count;
    float step;
    // Where each orb of the attempt was taken: the point it was taken at, and its colour.
    int[] pickAt = Array.Empty<int>();
    bool[] pickYellow = Array.Empty<bool>();
    SpriteRenderer[] marks = Array.Empty<SpriteRenderer>();
    float[] markAge = Array.Empty<float>();
    const float MarkPop = 0.35f;
    string[] tallies = Array.Empty<string>();
    int picks, lastScore, shownPicks = -1;
    bool wasDead, frozen;
    float length;
    Vector2 min, max;

    public int Count => count;
    public bool Frozen => frozen;
    /// <summary>How far along the ridden way the light has come, 0 (the start) to 1 (the finish).</summary>
    public float Lit { get; private set; }
    public Vector2 HeadPosition { get; private set; }
    public Vector2 Start => count > 0 ? points[0] : Vector2.Zero;
    public Vector2 Finish => count > 0 ? points[count - 1] : Vector2.Zero;
    public Vector2 Min => min;
    public Vector2 Max => max;
    /// <summary>Orbs the light has passed so far.</summary>
    public int PassedPicks => shownPicks < 0 ? 0 : shownPicks;

    protected override void OnStart()
    {
        step = spacing;
        int orbs = end.IsPresent() ? Math.Max(0, end.totalOrbsInScene) : 0;
        pickAt = new int[orbs];
        pickYellow = new bool[orbs];
        marks = new SpriteRenderer[orbs];
        markAge = new float[orbs];
        tallies = new string[orbs + 1];
        for (int i = 0; i <= orbs; i++) tallies[i] = Log.Str(i) + " / " + Log.Str(orbs);
        var parent = line.IsPresent() ? line.gameObject : gameObject;
        for (int i = 0; i < orbs; i++)
        {
            var go = new GameObject(World, "RideTraceOrb", parent);
            var s = go.AddComponent<SpriteRenderer>();
            s.shape = Shape.Circle; s.size = new Vector2(0.5f); s.glow = 3f;
            s.sortingOrder = 6;
            go.SetActive(false);
            marks[i] = s;
        }
        // The line's list is grown to its full size now, so the show's first frame makes nothing.
        if (line.IsPresent()) { line.SetPositions(lit); line.Clear(); line.gameObject.SetActive(false); }
        if (head.IsPresent()) head.gameObject.SetActive(false);
        if (tallyGroup.IsPresent()) tallyGroup.SetActive(false);
        lastScore = end.IsPresent() ? end.playerbOrbScore : 0;
    }

    protected override void OnLateUpdate()
    {
        if (frozen) { Show(); return; }
        if (!runner.IsPresent()) return;
        bool dead = isDead != null && isDead();
        if (dead) { wasDead = true; return; }
        if (wasDead) { wasDead = false; Restart(); }
        var p3 = runner.transform.position;
        Keep(new Vector2(p3.X, p3.Y), false);
        if (end.IsPresent())
        {
            int score = end.playerbOrbScore;
            if (score < lastScore) picks = 0;
            for (int s = lastScore; s < score && picks < pickAt.Length; s++)
            {
                pickAt[picks] = Math.Max(0, count - 1);
                pickYellow[picks] = isYellow == null || isYellow();
                picks++;
            }
            lastScore = score;
        }
    }

    void Restart()
    {
        count = 0; picks = 0; step = spacing;
        lastScore = end.IsPresent() ? end.playerbOrbScore : 0;
    }

    void Keep(Vector2 p, bool always)
    {
        if (count > 0 && !always && Vector2.DistanceSquared(points[count - 1], p) < step * step) return;
        if (count == Capacity) Halve();
        points[count++] = p;
    }

    // A full buffer keeps every other point (and the pickups move with theirs); the spacing doubles.
    void Halve()
    {
        int n = 0;
        for (int i = 0; i < count; i += 2) points[n++] = points[i];
        for (int k = 0; k < picks; k++) pickAt[k] /= 2;
        count = n;
        step *= 2f;
    }

    /// <summary>The ride is over: the line is closed at the finish and measured for the show.</summary>
    public void Freeze(Vector2 finish)
    {
        if (frozen) return;
        if (count == 0 && runner.IsPresent()) { var r = runner.transform.position; Keep(new Vector2(r.X, r.Y), true); }
        Keep(finish, true);
        frozen = true;
        length = 0f;
        min = max = points[0];
        along[0] = 0f;
        for (int i = 1; i < count; i++)
        {
            length += Vector2.Distance(points[i - 1], points[i]);
            along[i] = length;
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        HeadPosition = points[0];
    }

    /// <summary>How far the light has come: the tracks' glow as a share of where it ends.</summary>
    float Progress()
    {
        if (!end.IsPresent() || end.splineMaterial == null || end.targetHDRIntensity <= 0f) return 1f;
        return MathUtil.Clamp01(end.splineMaterial.GetFloat("_Intensity") / end.targetHDRIntensity);
    }

    int headIndex;

    void Show()
    {
        float f = Progress();
        Lit = f;
        if (f <= 0f || count < 2) return;
        // The burst puts the tracks away, and the line with them; the tally leaves for the end panel.
        if (line.IsPresent() && !line.gameObject.ActiveInHierarchy && line.gameObject.ActiveSelf)
        {
            if (tallyGroup.IsPresent() && tallyGroup.ActiveSelf) tallyGroup.SetActive(false);
            return;
        }
        float at = f * length;
        if (headIndex >= count - 1) headIndex = 0;
        while (headIndex < count - 2 && along[headIndex + 1] < at) headIndex++;
        float segment = along[headIndex + 1] - along[headIndex];
        float t = segment > 1e-5f ? MathUtil.Clamp01((at - along[headIndex]) / segment) : 1f;
        var h = Vector2.Lerp(points[headIndex], points[headIndex + 1], t);
        HeadPosition = h;
        for (int i = 0; i <= headIndex; i++) lit[i] = new Vector3(points[i], 0f);
        lit[headIndex + 1] = new Vector3(h, 0f);
        if (line.IsPresent())
        {
            if (!line.gameObject.ActiveSelf) line.gameObject.SetActive(true);
            line.SetPositions(new ReadOnlySpan<Vector3>(lit, 0, headIndex + 2));
        }
        if (head.IsPresent())
        {
            bool running = f < 1f;
            if (head.gameObject.ActiveSelf != running) head.gameObject.SetActive(running);
            head.transform.position = new Vector3(h, 0f);
        }
        if (tallyGroup.IsPresent() && !tallyGroup.ActiveSelf && tallies.Length > 1)
        {
            tallyGroup.SetActive(true);
            if (counter.IsPresent()) counter.SetActive(false);
        }

        int passed = 0;
        while (passed < picks && pickAt[passed] <= headIndex) passed++;
        for (int k = 0; k < picks; k++)
        {
            var mark = marks[k];
            if (mark.gameObject.ActiveSelf)
            {
                // Each orb pops up large where it was taken and settles.
                markAge[k] += GameTime.deltaTime;
                float pop = 1f + 1.6f * (1f - MathUtil.Clamp01(markAge[k] / MarkPop));
                mark.transform.localScale = new Vector3(pop, pop, 1f);
                continue;
            }
            if (k >= passed) continue;
            markAge[k] = 0f;
            mark.color = pickYellow[k] ? yellow : blue;
            mark.transform.position = new Vector3(points[pickAt[k]], 0f);
            mark.gameObject.SetActive(true);
        }
        if (passed != shownPicks)
        {
            shownPicks = passed;
            if (tally.IsPresent() && passed < tallies.Length) tally.text = tallies[passed];
        }
    }
}

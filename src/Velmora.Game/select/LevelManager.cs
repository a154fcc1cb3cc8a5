/*
 * Sets up the map from stored progress and turns swipes and arrow presses into marker moves.
 * OnStart reads the counts, applies the art, follower, path and buttons, and then either starts
 * the unlock ride, jumps to a button or leaves the marker where it is. OnUpdate passes a finished
 * swipe to the same two methods the arrows use. No selected index is stored:
 * GetCurrentLevelButtonIndex works it out from the marker's position, so moving the marker is what
 * changes the selection. While a ride or medal sequence has its flag set, the arrow methods do
 * nothing.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>
/// The map-style level select: level buttons stand along a path, a marker sits on the selected one and the
/// camera follows it. Swipes and two arrows move the marker. When more levels are unlocked than on the last
/// visit, the camera rides a follower along the path from the button reached last time to the new one while
/// the drawn path grows behind it (the other half of this class). Medal art lights up with a delay the first
/// time it is seen. It keeps its own progress under its own keys.
/// </summary>
public sealed partial class LevelManager : Component
{
    /// <summary>Colour of lit medal art: white at 50 of 255.</summary>
    public static readonly Color LitArtColor = new(1f, 1f, 1f, 50f / 255f);

    const float MarkerGlideSeconds = 0.5f;

    /// <summary>
    /// Entry i stands for level i + 1. Entries may be missing, and loops skip them without closing
    /// the gap, so the indexes keep matching the levels.
    /// </summary>
    public List<GameObject?> levelButtons = new();
    /// <summary>
    /// Shifted by one against levelButtons: entry 0 belongs to button 1, since the first button has
    /// no unlock art.
    /// </summary>
    public List<GameObject?> UnlockedLevelArt = new();
    public List<GameObject?> UnlockedOrbArt = new();
    public List<GameObject?> UnlockedClockArt = new();
    /// <summary>
    /// A material, unlike UnlockedClockArt, which holds the objects it is put on;
    /// PointsFullyCollected plays the same part for UnlockedOrbArt.
    /// </summary>
    public Material? ClockArt;
    public Material? PointsFullyCollected;
    public SplineFollower? trackFollower;
    public SplineRenderer? pathRenderer;
    /// <summary>
    /// A count, not an index: 5 means buttons 0 to 4 are open. OnStart replaces this value with the
    /// stored one.
    /// </summary>
    public int unlockedLevels = 1;
    public float moveSpeed = 1f;
    /// <summary>
    /// Each of the three flags is raised and cleared by its own sequence. A path that leaves one
    /// set would block the arrows through IsBusy.
    /// </summary>
    public bool isAnimatingLevel;
    public bool isAnimatingOrb;
    public bool isAnimatingClock;
    public Template? LevelUnlockExplosionEffect;
    public GameObject? LevelButtonTracker;
    public Camera2D? CineCamera;
    public Vector2 swipeStartPos;
    public readonly float swipeThreshold = 50f;
    public Timeline? EndAnimDirector;

    // A release only counts as a swipe when its press was seen here: a finger or button held across the
    // scene load would otherwise measure from (0, 0) and flip the map on arrival.
    bool swipeBegan;

    // --- start ----------------------------------------------------------------------------------------
    protected override void OnStart()
    {
        // Replaced by an empty list because the rest of the class reads Count without a null
        // check.
        if (levelButtons == null) { Log.Warning("LevelManager: levelButtons is missing; the map has no buttons."); levelButtons = new(); }
        if (!trackFollower.IsPresent()) Log.Warning("LevelManager: trackFollower is missing; the map cannot place or glide along its path.");
        if (!LevelButtonTracker.IsPresent()) Log.Warning("LevelManager: LevelButtonTracker is missing; no button can be selected.");
        if (!CineCamera.IsPresent()) Log.Warning("LevelManager: CineCamera is missing; the camera does not switch targets.");

        // A stored count above the cap is lowered here in memory only. A count of 0 would give
        // button index -1, which MoveToLevel ignores and the ride answers by returning the camera
        // to the marker.
        unlockedLevels = Math.Min(Prefs.GetInt(LevelMapKey.UnlockedLevels, LevelMapKey.UnlockedLevelsDefault), LevelMapKey.UnlockedLevelsCap);
        Log.Info("You have completed: " + Log.Str(unlockedLevels));

        float percent = Prefs.GetFloat(LevelMapKey.SplinePercent, 0f);
        int previous = Prefs.GetInt(LevelMapKey.PreviousUnlockedLevels, LevelMapKey.PreviousUnlockedLevelsDefault);
        int lastLevel = Prefs.GetInt(LevelMapKey.LastLevel, 0);
        Log.Info("This is the value of lastLevelPlayed: " + Log.Str(lastLevel));

        LoadUnlockedLevelArt();
        // Orbs go before clocks so that a pending orb can raise isAnimatingOrb before the clock
        // sequence chooses its delay.
        LoadUnlockedOrbArt();
        LoadUnlockedClockArt();

        if (trackFollower.IsPresent())
        {
            trackFollower.follow = false;
            trackFollower.SetPercent(percent);
        }
        UpdateClipRange(percent);

        // Shows buttons by the previous count, so newly opened ones stay hidden until the ride
        // reveals them.
        UpdateLevelUI();

        int cameFromStart = Prefs.GetInt(LevelMapKey.CameFromStart, 0);
        Log.Info($"CameFromStart: {Log.Str(cameFromStart)}");
        Log.Info($"unlockedLevels: {Log.Str(unlockedLevels)}, previousUnlockedLevels: {Log.Str(previous)}");

        if (cameFromStart == 1)
        {
            // Cleared as soon as it is read, so the next visit chooses by comparing the counts
            // unless the flag is set again.
            Prefs.SetInt(LevelMapKey.CameFromStart, 0);
            Prefs.Save();
            // On this branch the stored request alone decides whether to ride; the previous count
            // is not compared.
            if (Prefs.GetInt(LevelMapKey.NeedsToAnimateUnlockedLevels, 0) == 1)
                StartSequence(AnimateToUnlockedLevel(unlockedLevels - 1));
            else
            {
                Log.Info($"Moving to the most recently unlocked level: {Log.Str(unlockedLevels - 1)}");
                MoveToLevel(unlockedLevels - 1);
            }
        }
        else if (unlockedLevels <= previous)
        {
            Log.Info($"Player is returning to the level select screen. Last played level: {Log.Str(lastLevel)}");
            // lastLevel counts from 1, so level 3 selects button 2. The default 0 gives -1, and
            // the marker then stays where it is.
            int i = lastLevel - 1;
            if (i >= 0 && i < levelButtons.Count)
            {
                MoveToLevel(i);
                Log.Info($"Moving to level: {Log.Str(i)}");
            }
        }
        else
        {
            Log.Info("A new level is unlocked, animating to that level.");
            StartSequence(AnimateToUnlockedLevel(unlockedLevels - 1));
        }
    }

    // --- input ----------------------------------------------------------------------------------------
    protected override void OnUpdate()
    {
        // The mouse is read only when there are no touches, so a frame takes its swipe from one
        // source. Only the first touch is followed.
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) BeginSwipe(touch.position);
            else if (touch.phase == TouchPhase.Ended) EndSwipe(touch.position);
        }
        else
        {
            if (Input.GetMouseButtonDown(0)) BeginSwipe(Input.mousePosition);
            if (Input.GetMouseButtonUp(0)) EndSwipe(Input.mousePosition);
        }
    }

    void BeginSwipe(Vector2 at) { swipeStartPos = at; swipeBegan = true; }

    void EndSwipe(Vector2 at)
    {
        if (!swipeBegan) return;
        // Cleared before the swipe is handled, so one press gives at most one step.
        swipeBegan = false;
        HandleSwipe(at);
    }

    void HandleSwipe(Vector2 swipeEndPos)
    {
        // Only sideways travel counts. From x 300 to 240 gives -60 and steps forward; from 300 to
        // 350 gives exactly 50, which is still too short.
        float dx = swipeEndPos.X - swipeStartPos.X;
        if (MathF.Abs(dx) <= swipeThreshold) return;
        // A rightward swipe pulls the map back towards the earlier levels.
        if (dx > 0f) OnBackwardButtonPressed();
        else OnForwardButtonPressed();
    }

    // --- arrows and the marker ------------------------------------------------------------------------
    bool IsBusy => isAnimatingLevel || isAnimatingClock || isAnimatingOrb;

    public void OnBackwardButtonPressed()
    {
        Log.Info($"Current Level Index Before Backward: {Log.Str(GetCurrentLevelButtonIndex())}");
        if (IsBusy) return;
        int i = GetCurrentLevelButtonIndex();
        if (i > 0) MoveLevelButtonTrackerTo(i - 1);
    }

    public void OnForwardButtonPressed()
    {
        if (IsBusy) return;
        int i = GetCurrentLevelButtonIndex();
        // The limit is the unlocked count, not the number of buttons: with 5 unlocked, the marker
        // stops at button 4.
        if (i < unlockedLevels - 1) MoveLevelButtonTrackerTo(i + 1);
    }

    public void EndGame()
    {
        if (!EndAnimDirector.IsPresent()) { Log.Warning("LevelManager: EndAnimDirector is missing; the ending does not play."); return; }
        EndAnimDirector.Play();
    }

    /// <summary>The button nearest the marker; the first of equally near ones, 0 when there are none.</summary>
    public int GetCurrentLevelButtonIndex()
    {
        if (!LevelButtonTracker.IsPresent())
        {
            Log.Warning("LevelManager: LevelButtonTracker is missing; the selected button counts as 0.");
            return 0;
        }
        var marker = LevelButtonTracker.transform.position;
        Log.Info("LevelButtonTracker Position: " + Fmt(marker));
        int closest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < levelButtons.Count; i++)
        {
            var b = levelButtons[i];
            if (!b.IsPresent()) { Log.Warning($"LevelManager: levelButtons[{Log.Str(i)}] is missing; it cannot be selected."); continue; }
            var pos = b.transform.position;
            float d = Vector3.Distance(pos, marker);
            Log.Info($"Level {Log.Str(i)} Position: {Fmt(pos)}");
            Log.Info($"Level {Log.Str(i)} Distance: {Log.Str(d)}");
            // The strict comparison keeps the earlier button on a tie: distances 4, 1.5 and 1.5
            // select index 1.
            if (d < best) { best = d; closest = i; }
        }
        Log.Info($"Determined Closest Level Index: {Log.Str(closest)}");
        return closest;
    }

    void MoveLevelButtonTrackerTo(int index)
    {
        if (index < 0 || index >= levelButtons.Count) return;
        var b = levelButtons[index];
        if (!b.IsPresent()) { Log.Warning($"LevelManager: levelButtons[{Log.Str(index)}] is missing; the marker stays."); return; }
        if (!LevelButtonTracker.IsPresent()) { Log.Warning("LevelManager: LevelButtonTracker is missing; there is no marker to move."); return; }
        // Hands over the button's position as it is now; the glide does not track the button if it
        // moves afterwards.
        StartSequence(MoveLevelButtonTrackerSmoothly(b.transform.position));
    }

    System.Collections.IEnumerator MoveLevelButtonTrackerSmoothly(Vector3 targetPosition)
    {
        float elapsed = 0f;
        var marker = LevelButtonTracker!;
        var from = marker.transform.position;
        while (elapsed < MarkerGlideSeconds)
        {
            // The marker can be destroyed between frames, so it is checked again after each yield
            // before being moved.
            if (!marker.IsPresent()) yield break;
            elapsed += GameTime.deltaTime;
            marker.transform.position = from + (targetPosition - from) * Math.Clamp(elapsed / MarkerGlideSeconds, 0f, 1f);
            Log.Info("Tracker Position During Movement: " + Fmt(marker.transform.position));
            yield return null;
        }
        // Sets the exact target, free of any rounding left by the blend.
        if (marker.IsPresent()) marker.transform.position = targetPosition;
    }

    /// <summary>
    /// Places the marker and follower at once, without a glide. The drawn path and the stored
    /// percent are left alone, and an index outside the list is ignored.
    /// </summary>
    void MoveToLevel(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= levelButtons.Count) return;
        var b = levelButtons[levelIndex];
        if (!b.IsPresent()) { Log.Warning($"LevelManager: levelButtons[{Log.Str(levelIndex)}] is missing; nothing moves to it."); return; }
        Log.Info($"Moving Tracker to Level {Log.Str(levelIndex)}");
        if (LevelButtonTracker.IsPresent()) LevelButtonTracker.transform.position = b.transform.position;
        else Log.Warning("LevelManager: LevelButtonTracker is missing; the marker is not placed.");
        if (trackFollower.IsPresent()) trackFollower.SetPercent(GetSplinePositionForButton(b!));
        else Log.Warning("LevelManager: trackFollower is missing; the follower is not placed.");
        if (LevelButtonTracker.IsPresent()) Log.Info("Tracker New Position: " + Fmt(LevelButtonTracker.transform.position));
    }

    // --- the path ---------------------------------------------------------------------------------------
    /// <summary>Percent of the path's point nearest the button, over the whole track; 0 without a path.</summary>
    float GetSplinePositionForButton(GameObject levelButton)
    {
        var track = trackFollower.IsPresent() ? trackFollower.spline : null;
        if (!track.IsPresent())
        {
            Log.Warning("LevelManager: trackFollower has no path to measure buttons on; the button counts as percent 0.");
            return 0f;
        }
        // The result goes unchanged to SetPercent and SetClipRange, so buttons, follower and drawn
        // path must all use the same scale along the track.
        return (float)track.Project(levelButton.transform.position);
    }

    void UpdateClipRange(float percent)
    {
        // The range starts at 0, so raising percent step by step makes the path grow from its
        // beginning. Without a renderer the call does nothing.
        if (pathRenderer.IsPresent()) pathRenderer.SetClipRange(0.0, percent);
    }

    /// <summary>Buttons reached on an earlier visit are shown; the rest wait for their unlock.</summary>
    void UpdateLevelUI()
    {
        int previous = Prefs.GetInt(LevelMapKey.PreviousUnlockedLevels, LevelMapKey.PreviousUnlockedLevelsDefault);
        for (int i = 0; i < levelButtons.Count; i++)
        {
            var b = levelButtons[i];
            if (!b.IsPresent()) { Log.Warning($"LevelManager: levelButtons[{Log.Str(i)}] is missing; it is neither shown nor hidden."); continue; }
            // This also hides buttons: with a previous count of 3, buttons 0 to 2 are switched on
            // and the rest off.
            b.SetActive(i < previous);
        }
    }

    void UnlockNextLevelButton(int levelIndex)
    {
        // An index outside the list is ignored without a warning; a missing entry inside it is
        // logged.
        if (levelIndex < 0 || levelIndex >= levelButtons.Count) return;
        var b = levelButtons[levelIndex];
        if (!b.IsPresent()) { Log.Warning($"LevelManager: levelButtons[{Log.Str(levelIndex)}] is missing; it cannot be shown."); return; }
        b.SetActive(true);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system, so the commas only
    /// separate coordinates, as in (1.50, 0.00, -2.25).
    /// </summary>
    static string Fmt(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}

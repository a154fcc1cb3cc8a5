using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// What both orb counters share: the level end whose attempt score they show, their text, the first-frame
/// checks, and a redraw whenever the score changes. A first frame that found no level end or no text leaves
/// the counter idle rather than failing every frame.
/// </summary>
public abstract class OrbTallyDisplay : Component
{
    public EndLevel? _EndLevelScriptRef;
    public TextLabel? scoreText;
    int lastScore = -1;
    bool ready;

    protected override void OnStart()
    {
        if (!_EndLevelScriptRef.IsPresent())
        {
            Log.Error("EndLevel script reference is missing!");
            return;
        }
        if (!scoreText.IsPresent())
        {
            Log.Error("Score text reference is missing! Assign the counter's text.");
            return;
        }
        ready = true;
        Redraw(_EndLevelScriptRef!);
    }

    // A counter on the end panel first shows at the end: its texts are made with the level instead.
    protected override void OnPrepared()
    {
        if (_EndLevelScriptRef.IsPresent() && _EndLevelScriptRef.totalOrbsInScene >= 0)
            Tally(0, _EndLevelScriptRef.totalOrbsInScene, Separator);
    }

    /// <summary>What stands between the score and the total.</summary>
    protected abstract string Separator { get; }

    protected override void OnUpdate()
    {
        if (!ready) return;
        if (!_EndLevelScriptRef.IsPresent() || !scoreText.IsPresent())
        {
            ready = false;
            Log.Warning($"{GetType().Name} on '{name}': its level end or text is gone; the counter stops.");
            return;
        }
        int score = _EndLevelScriptRef.playerbOrbScore;
        if (score != lastScore)
        {
            Redraw(_EndLevelScriptRef);
            lastScore = score;
        }
    }

    /// <summary>Shows the level end's score; <see cref="scoreText"/> is present when this is called.</summary>
    protected abstract void Redraw(EndLevel end);

    // Every "score / total" text of the level, made once: a pickup mid-ride builds no string.
    string[] tallies = Array.Empty<string>();
    int talliesTotal = -1;

    /// <summary>"score{separator}total", from a table made the first time the total is seen.</summary>
    protected string Tally(int score, int total, string separator)
    {
        if (score < 0 || score > total) return Log.Str(score) + separator + Log.Str(total);
        if (talliesTotal != total)
        {
            tallies = new string[total + 1];
            for (int i = 0; i <= total; i++) tallies[i] = Log.Str(i) + separator + Log.Str(total);
            talliesTotal = total;
        }
        return tallies[score];
    }
}

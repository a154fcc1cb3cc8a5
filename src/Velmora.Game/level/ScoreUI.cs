using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>A plain orb counter: the attempt's orbs and the level's total as "5 / 12".</summary>
public sealed class ScoreUI : Component
{
    public EndLevel? _EndLevelScriptRef;
    public TextLabel? scoreText;
    int lastScore = -1;

    // A first frame that found no level end or no text leaves the counter idle rather than failing every frame.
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
        Draw();
    }

    protected override void OnUpdate()
    {
        if (!ready) return;
        if (!_EndLevelScriptRef.IsPresent() || !scoreText.IsPresent())
        {
            ready = false;
            Log.Warning($"ScoreUI on '{name}': its level end or text is gone; the counter stops.");
            return;
        }
        int score = _EndLevelScriptRef!.playerbOrbScore;
        if (score != lastScore)
        {
            Draw();
            lastScore = score;
        }
    }

    void Draw()
    {
        var end = _EndLevelScriptRef!;
        scoreText!.text = Log.Str(end.playerbOrbScore) + " / " + Log.Str(end.totalOrbsInScene);
    }
}

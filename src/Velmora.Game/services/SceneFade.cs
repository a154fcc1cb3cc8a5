using Velmora.Engine;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Services;

/// <summary>A second, simpler fader: plays its own fade state, and loads a build index directly.</summary>
public sealed class SceneFade : Component
{
    public Animator? SceneFaderAnim;

    public void FadeScene()
    {
        if (SceneFaderAnim.IsPresent()) SceneFaderAnim.Play(LevelSelectScript.FadeInState);
        else Log.Warning($"SceneFade on '{name}': SceneFaderAnim is missing; no fade is played.");
    }

    public void ChangeScene(int LevelNumbertoLoad) => EngineScenes.Load(LevelNumbertoLoad);
}

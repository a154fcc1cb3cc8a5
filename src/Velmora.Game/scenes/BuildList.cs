using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>The game's scenes by build index.</summary>
public static class BuildList
{
    public const int Size = 60;

    public static List<SceneDefinition> Create()
    {
        var list = new List<SceneDefinition>(Size);
        for (int i = 0; i < Size; i++) list.Add(new SceneDefinition($"Empty {i}", null));
        list[0] = new SceneDefinition("StartScreen", StartScreenScene.Build);
        return list;
    }
}

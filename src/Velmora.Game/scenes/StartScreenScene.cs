using Velmora.Engine;

namespace Velmora.Game.Scenes;

public static class StartScreenScene
{
    public static void Build(SceneContext ctx)
    {
        ctx.Create("Title");
    }
}

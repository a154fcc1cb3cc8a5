using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

public static class StartScreenScene
{
    public static void Build(SceneContext ctx)
    {
        var cam = ctx.Create("Main Camera").AddComponent<Camera2D>();
        cam.orthographicSize = 8f;
        var orb = ctx.Create("Orb").At(-2, 2);
        var s = orb.AddComponent<SpriteRenderer>();
        s.shape = Shape.Circle; s.size = new Vector2(1, 1); s.color = Color.Yellow; s.glow = 2f;
        var orb2 = ctx.Create("Orb2").At(2, 2);
        var s2 = orb2.AddComponent<SpriteRenderer>();
        s2.shape = Shape.Circle; s2.size = new Vector2(1, 1); s2.color = Color.Blue; s2.glow = 2f;
        var d = ctx.Create("Diamond").At(0, -2);
        var s3 = d.AddComponent<SpriteRenderer>();
        s3.shape = Shape.Diamond; s3.size = new Vector2(1.2f, 2f); s3.color = new Color(1, 0.3f, 0.6f); s3.glow = 1f;
        d.transform.localRotation = 20;
    }
}

/*
 * Builds the finish bar midway between the lanes and checks that the level holds exactly one. The
 * LevelComplete tag marks it for the code that ends a run, as no behaviour is attached here. The
 * level tool draws it as a labelled wide bar.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Scenes;

/// <summary>The finish gate across both lanes; a level has exactly one.</summary>
public sealed class FinishKind : LevelKind
{
    public override string Name => "finish";

    /// <summary>
    /// A null result means the rule is kept; 0 or, say, 2 finishes return a message instead.
    /// </summary>
    public override string? CheckLevel(LevelLayout layout, int placed) => placed switch
    {
        0 => "the level has no finish",
        1 => null,
        _ => $"the level has {placed} finishes; it needs exactly one",
    };

    public override GameObject Build(PlacedObject at)
    {
        // The name carries no index, unlike other kinds, which fits the rule of a single finish.
        var finish = at.Ctx.Create("Finish");
        finish.tag = Tags.LevelComplete;
        finish.transform.position = at.Between;
        finish.transform.rotation = at.Angle;
        var s = finish.AddComponent<SpriteRenderer>();
        s.shape = Shape.Box; s.size = new Vector2(0.3f, 3.6f); s.color = Look.Finish;
        var gateMat = new Material("Finish Glow");
        gateMat.SetFloat("_Intensity", 1.5f);
        gateMat.SetColor("_GlowColor", Look.Yellow);
        s.sharedMaterial = gateMat;
        var c = finish.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.5f, 3.6f);
        return finish;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 236, 140, KindMark.WideBar, "finish", label: "FINISH");
    public override bool SpansLanes => true;
}

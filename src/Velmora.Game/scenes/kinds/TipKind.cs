using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// A tip zone across both lanes: riding in stops the runner and opens the tip menu, whose continue press makes
/// the move it teaches. Tip texts are shared by number across a mode's levels, so the k-th zone must teach what
/// the k-th text says.
/// </summary>
public sealed class TipKind : LevelKind
{
    /// <summary>What the continue press does, "lane" or "colour" (see <see cref="TipPlan"/>).</summary>
    static readonly ObjectField Action = ObjectField.Text("action", o => o.action, (o, v) => o.action = v);
    /// <summary>The zone's tag, "Instruction" to "Instruction5".</summary>
    static readonly ObjectField Tag = ObjectField.Text("tag", o => o.tag, (o, v) => o.tag = v, Tags.Instruction);
    static readonly ObjectField[] fields = { Action, Tag };

    public static readonly string[] ZoneTags = { Tags.Instruction, Tags.Instruction2, Tags.Instruction3, Tags.Instruction4, Tags.Instruction5 };

    /// <summary>
    /// Tip zones closer than this along a track overlap for the runner, which would enter the second while still
    /// inside the first: the second would open nothing and every later tip would take the wrong number.
    /// </summary>
    public const float MinSpacing = 2f;

    public override string Name => "tip";
    public override ObjectField[] Fields => fields;

    public override string? Check(LevelLayout.ObjectData o, string where)
    {
        if (Array.IndexOf(ZoneTags, o.tag) < 0)
            return $"{where} has the tag \"{o.tag}\"; tip zones are tagged \"Instruction\" to \"Instruction5\"";
        if (TipPlan.ActionOf(o.action) == null)
            return $"{where} has the action \"{o.action}\"; tips do \"lane\" or \"colour\"";
        return null;
    }

    public override string? CheckLevel(LevelLayout layout, int placed)
    {
        var tips = layout.TipsInRidingOrder();
        if (tips.Count > TipPlan.Count)
            return $"the level has {tips.Count} tip zones on its ridden tracks; a level holds at most {TipPlan.Count}";
        for (int k = 0; k < tips.Count; k++)
        {
            if (k > 0 && tips[k].track == tips[k - 1].track)
            {
                double apart = (tips[k].percent - tips[k - 1].percent) * layout.PolylineLength(tips[k].track);
                if (apart < MinSpacing)
                    return $"object {layout.objects.IndexOf(tips[k])} (tip) is {Num(Math.Round(apart, 2))} units after the tip before it; tip zones need {Num(MinSpacing)} units between them";
            }
            var wanted = TipPlan.ActionAt(k + 1, layout.isEasyMode);
            if (TipPlan.ActionOf(tips[k].action) != wanted)
                return $"object {layout.objects.IndexOf(tips[k])} (tip) is tip number {k + 1}, whose text teaches \"{TipPlan.Name(wanted)}\", but its action is \"{tips[k].action}\""
                    + (layout.isEasyMode ? "" : " (normal levels only teach the lane change)");
        }
        return null;
    }

    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    public override GameObject Build(PlacedObject at) =>
        TipMenu.Zone(at.Ctx, at.Named("TipZone"), at.Data.tag, at.Track, at.Data.percent);

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(180, 216, 255, KindMark.Band, "tip zone (T1: first tip)");
    public override bool SpansLanes => true;
    public override Sight Sight => Sight.Tip;
}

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
    /// <summary>An entry of the tip table this zone shows instead of the numbered text (see <see cref="TipZoneText"/>).</summary>
    static readonly ObjectField OwnText = ObjectField.Text("text", o => o.text, (o, v) => o.text = v);
    static readonly ObjectField[] fields = { Action, Tag, OwnText };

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
        if (o.text.Length > 0)
        {
            if (!IsEntryName(o.text))
                return $"{where} has the text \"{o.text}\"; a tip's text names an entry of the tip table (letters, digits and _, at most 64)";
            if (TipPlan.OwnTextActionOf(o.action) == null)
                return $"{where} has the action \"{o.action}\"; a tip with its own text does \"lane\", \"colour\" or \"none\"";
            return null;
        }
        if (TipPlan.ActionOf(o.action) == null)
            return $"{where} has the action \"{o.action}\"; tips do \"lane\" or \"colour\"";
        return null;
    }

    static bool IsEntryName(string s)
    {
        if (s.Length > 64) return false;
        foreach (char c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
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
            // A zone with its own text says what its continue press does; it still takes its number.
            if (tips[k].text.Length > 0) continue;
            var wanted = TipPlan.ActionAt(k + 1, layout.isEasyMode);
            if (TipPlan.ActionOf(tips[k].action) != wanted)
                return $"object {layout.objects.IndexOf(tips[k])} (tip) is tip number {k + 1}, whose text teaches \"{TipPlan.Name(wanted)}\", but its action is \"{tips[k].action}\""
                    + (layout.isEasyMode ? "" : " (normal levels only teach the lane change)");
        }
        return null;
    }

    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    public override GameObject Build(PlacedObject at)
    {
        var zone = TipMenu.Zone(at.Ctx, at.Named("TipZone"), at.Data.tag, at.Track, at.Data.percent);
        if (at.Data.text.Length > 0)
        {
            var own = zone.AddComponent<TipZoneText>();
            own.entry = at.Data.text;
            own.record = TipPlan.OwnRecord(TipPlan.OwnTextActionOf(at.Data.action) ?? ActionType.None);
        }
        return zone;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(180, 216, 255, KindMark.Band, "tip zone (T1: first tip)");
    public override bool SpansLanes => true;
    public override Sight Sight => Sight.Tip;
}

public sealed partial class LevelLayout
{
    public sealed partial class ObjectData
    {
        /// <summary>"tip": an entry of the tip table that this zone shows instead of the numbered text; such a
        /// zone says what a new thing of the level does, and its action may also be "none".</summary>
        public string text { get; set; } = "";
    }
}

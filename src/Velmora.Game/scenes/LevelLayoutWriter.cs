/*
 * Turns a LevelLayout into indented JSON that LevelLayoutReader accepts, and compares two layouts
 * field by field. Write walks the layout once and lets each object's kind decide which fields
 * follow the common ones. FirstDifference shares no state with it; given a layout and the same one
 * written and read back, it names the first thing the trip changed. A new layout field belongs in
 * both methods and in the reader's switch, or it is dropped, refused or goes unnoticed.
 */
using System.Text;
using System.Text.Json;

namespace Velmora.Game.Scenes;

/// <summary>
/// Writes a layout as the reader reads it: the level's fields, its tracks, and each object's common fields
/// followed by those its kind declares, leaving out the ones at their default.
/// </summary>
public static class LevelLayoutWriter
{
    /// <summary>
    /// The reader can leave nulls behind, but a null list, track, point or object throws here, and
    /// so does a NaN or infinite number, which JSON cannot hold.
    /// </summary>
    public static string Write(LevelLayout layout)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this block must close before
        // ms.ToArray() is called, or the text could be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", layout.scene);
            w.WriteNumber("buildIndex", layout.buildIndex);
            w.WriteBoolean("isEasyMode", layout.isEasyMode);
            w.WriteBoolean("inEasyModeLevel", layout.inEasyModeLevel);
            w.WriteBoolean("lastLevel", layout.lastLevel);
            w.WriteNumber("unlockMoons", layout.unlockMoons);
            w.WriteNumber("followSpeed", layout.followSpeed);
            w.WriteNumber("clockSeconds", layout.clockSeconds);
            w.WriteStartArray("tracks");
            foreach (var t in layout.tracks)
            {
                w.WriteStartObject();
                w.WriteString("id", t.id);
                w.WriteStartArray("points");
                foreach (var p in t.points)
                {
                    w.WriteStartArray();
                    foreach (var v in p) w.WriteNumberValue(v);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // An empty riding order is left out, so reading it back keeps whatever a new
            // LevelLayout starts with; tracks and objects are written even when empty.
            if (layout.ridingOrder.Count > 0)
            {
                w.WriteStartArray("ridingOrder");
                foreach (var id in layout.ridingOrder) w.WriteStringValue(id);
                w.WriteEndArray();
            }
            w.WriteStartArray("objects");
            foreach (var o in layout.objects)
            {
                w.WriteStartObject();
                foreach (var f in ObjectFields.Common) f.Write(w, o);
                // Without a kind there is no list of fields to write, so the whole write fails
                // rather than losing the object's own values.
                var kind = o.Kind ?? throw new InvalidOperationException($"an object of the unknown kind \"{o.kind}\" cannot be written");
                foreach (var f in kind.Fields)
                    if (f.IsSet(o)) f.Write(w, o);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// The first field in which two layouts differ, as "objects[3].colour"; null when they hold the same.
    /// Objects are compared on every field any kind declares, so a value the writer would leave out shows.
    /// </summary>
    public static string? FirstDifference(LevelLayout a, LevelLayout b)
    {
        if (a.scene != b.scene) return "scene";
        if (a.buildIndex != b.buildIndex) return "buildIndex";
        if (a.isEasyMode != b.isEasyMode) return "isEasyMode";
        if (a.inEasyModeLevel != b.inEasyModeLevel) return "inEasyModeLevel";
        if (a.lastLevel != b.lastLevel) return "lastLevel";
        if (a.unlockMoons != b.unlockMoons) return "unlockMoons";
        // Equals treats NaN as equal to NaN, where != would report a difference between two
        // identical layouts.
        if (!a.followSpeed.Equals(b.followSpeed)) return "followSpeed";
        if (!a.clockSeconds.Equals(b.clockSeconds)) return "clockSeconds";
        // Counts are compared before the loops so that indexing b stays in range. Two tracks
        // against three give "tracks"; a change in the second track's third point gives
        // "tracks[1].points[2]".
        if (a.tracks.Count != b.tracks.Count) return "tracks";
        for (int i = 0; i < a.tracks.Count; i++)
        {
            var ta = a.tracks[i]; var tb = b.tracks[i];
            if (ta.id != tb.id) return $"tracks[{i}].id";
            if (ta.points.Count != tb.points.Count) return $"tracks[{i}].points";
            // AsSpan turns a null array into an empty span, so a null point equals an empty one
            // instead of throwing.
            for (int k = 0; k < ta.points.Count; k++)
                if (!ta.points[k].AsSpan().SequenceEqual(tb.points[k])) return $"tracks[{i}].points[{k}]";
        }
        if (!a.ridingOrder.SequenceEqual(b.ridingOrder, StringComparer.Ordinal)) return "ridingOrder";
        if (a.objects.Count != b.objects.Count) return "objects";
        for (int i = 0; i < a.objects.Count; i++)
        {
            var oa = a.objects[i]; var ob = b.objects[i];
            foreach (var f in LevelKinds.Fields)
                if (!f.Same(oa, ob)) return $"objects[{i}].{f.Name}";
        }
        return null;
    }
}

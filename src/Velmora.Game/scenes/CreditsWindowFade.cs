using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// Keeps the scrolling credits inside their window: each line is fully shown in the middle of the window,
/// fades out over the last stretch towards its top and bottom edges and is not drawn outside it, so the lines
/// never pass behind the title, the entries' card or the way back.
/// </summary>
public sealed class CreditsWindowFade : Component
{
    public RectTransform? content;
    public TextLabel[] lines = System.Array.Empty<TextLabel>();
    public float halfHeight = 400f;
    public float fadeBand = 120f;
    public float shownAlpha = 1f;

    protected override void OnLateUpdate()
    {
        if (!content.IsPresent()) return;
        float y0 = content.transform.localPosition.Y;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (!line.IsPresent()) continue;
            var rt = line.GetComponent<RectTransform>();
            if (rt == null) continue;
            float y = y0 + rt.transform.localPosition.Y;
            float half = rt.sizeDelta.Y * 0.5f;
            // How far the line's whole box is inside the window; nothing of it shows once an edge is crossed.
            float room = MathF.Min(halfHeight - (y + half), (y - half) + halfHeight);
            var c = line.color;
            c.a = shownAlpha * MathUtil.Clamp01(room / fadeBand);
            line.color = c;
        }
    }
}

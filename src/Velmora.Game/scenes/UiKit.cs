using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Scenes;

/// <summary>
/// Builds the game's UI pieces in scene code: canvases, panels, labels, buttons, sliders and toggles in the
/// game's look (dark glass panels, glowing outlines, white text). Positions are in the 1080 x 1920 reference.
/// </summary>
public static class UiKit
{
    // The kit's own names for the shared colours of the look.
    public static readonly Color PanelColor = Look.Panel, ButtonColor = Look.ButtonFill, Accent = Look.Accent, Gold = Look.Gold, TextColor = Look.Text;

    public static GameObject Canvas(SceneContext ctx, string name, int sortOrder = 0)
    {
        var go = ctx.Create(name);
        go.layer = LayerNames.NameToLayer("UI") >= 0 ? LayerNames.NameToLayer("UI") : 0;
        go.AddComponent<Canvas>().sortOrder = sortOrder;
        return go;
    }

    /// <summary>A rectangle anchored at one point of its parent (0..1 each way), placed by its centre.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.World, name, parent);
        go.layer = parent.layer;
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchor; rt.anchorMax = anchor; rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }

    /// <summary>A rectangle that stretches over its whole parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var go = new GameObject(parent.World, name, parent);
        go.layer = parent.layer;
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return go;
    }

    public static Image Image(GameObject go, Color color, UiShape shape = UiShape.Rect, float cornerRadius = 16f)
    {
        var img = go.AddComponent<Image>();
        img.color = color; img.shape = shape; img.cornerRadius = cornerRadius;
        return img;
    }

    public static UiMaterial Glow(Color color, float power = 1f)
    {
        var m = new UiMaterial("Glow");
        m.EnableKeyword("GLOW_ON");
        m.SetColor("_GlowColor", color);
        m.SetFloat("_GlowPower", power);
        return m;
    }

    public static TextLabel Label(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, bool glow = false)
    {
        var go = Rect(parent, name, anchor, position, size);
        var t = go.AddComponent<TextLabel>();
        t.text = text; t.fontSize = fontSize; t.alignment = alignment; t.color = color ?? TextColor;
        t.raycastTarget = false;
        if (glow) t.fontSharedMaterial = Glow(t.color, 1f);
        return t;
    }

    /// <summary>
    /// A rounded button with a centred label. It clicks when pressed, unless it is one of the runner's controls
    /// or has a sound of its own (<paramref name="click"/> false).
    /// </summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 56f, Color? glow = null, Color? labelColor = null, bool click = true)
    {
        var go = Rect(parent, name, anchor, position, size);
        var img = Image(go, color ?? ButtonColor, UiShape.RoundedRect, MathF.Min(size.X, size.Y) * 0.3f);
        if (glow is Color g) img.material = Glow(g, 0.8f);
        var b = go.AddComponent<Button>();
        if (click) b.onClick.AddPersistentListener(Click);
        if (label.Length > 0)
        {
            var t = Label(go, name + " Label", label, fontSize, new Vector2(0.5f), Vector2.Zero, size, color: labelColor);
            t.raycastTarget = false;
        }
        return b;
    }

    /// <summary>A horizontal slider 0..1: a track, a fill that follows the value, and a round handle.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor)
    {
        var go = Rect(parent, name, anchor, position, size);
        Image(go, Look.Faint.WithAlpha(0.12f), UiShape.RoundedRect, size.Y * 0.5f);
        var fillArea = Fill(go, "Fill Area");
        var fill = Fill(fillArea, "Fill");
        var fillImg = Image(fill, fillColor, UiShape.RoundedRect, size.Y * 0.5f);
        fillImg.raycastTarget = false;
        fillImg.material = Glow(fillColor, 0.6f);
        var slider = go.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        var handle = Rect(fillArea, "Handle", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        var hImg = Image(handle, TextColor, UiShape.Circle);
        hImg.raycastTarget = false;
        slider.handleRect = handle.GetComponent<RectTransform>();
        slider.minValue = 0f; slider.maxValue = 1f;
        return slider;
    }

    /// <summary>A volume row: its name above a slider, and the value in per cent at the slider's end.</summary>
    public static (Slider slider, LocalizedText label) VolumeRow(GameObject parent, string name, string labelName, string entry, Vector2 anchor, Vector2 position, float width,
        float fontSize = 52f, TextAlignment labelAlignment = TextAlignment.MidlineLeft)
    {
        var row = Rect(parent, name + " Row", anchor, position, new Vector2(width, 170f));
        var text = Localize(Label(row, labelName, entry, fontSize, new Vector2(0.5f, 1f), new Vector2(-70f, -40f), new Vector2(width - 140f, 80f),
            labelAlignment), entry);
        var slider = Slider(row, name, new Vector2(0.5f, 0f), new Vector2(-70f, 45f), new Vector2(width - 190f, 36f), Accent);
        var value = Label(row, name + " Value", "", fontSize * 0.8f, new Vector2(1f, 0f), new Vector2(-60f, 45f), new Vector2(120f, 70f),
            TextAlignment.MidlineRight, Accent);
        var shows = value.gameObject.AddComponent<SliderValueText>();
        shows.slider = slider;
        shows.label = value;
        return (slider, text);
    }

    /// <summary>A switch row: its label on the reading side, and a pill whose knob slides over and lights up when on.</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, float width)
    {
        var row = Rect(parent, name, anchor, position, new Vector2(width, 120f));
        // The whole row takes the tap, label and pill alike: its parts only draw.
        Image(row, Color.Clear);
        Label(row, name + " Label", label, 52f, new Vector2(0f, 0.5f), new Vector2((width - 200f) * 0.5f, 0f), new Vector2(width - 200f, 110f), TextAlignment.MidlineLeft);
        var pill = Rect(row, "Switch", new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(160f, 84f));
        Image(pill, Look.Faint.WithAlpha(0.14f), UiShape.RoundedRect, 42f).raycastTarget = false;
        var lit = Fill(pill, "On");
        var on = Image(lit, Gold, UiShape.RoundedRect, 42f);
        on.material = Glow(Gold, 0.6f);
        on.raycastTarget = false;
        var knob = Rect(pill, "Knob", new Vector2(0.5f), Vector2.Zero, new Vector2(68f, 68f));
        Image(knob, TextColor, UiShape.Circle).raycastTarget = false;
        var t = row.AddComponent<Toggle>();
        t.graphic = on;
        t.onValueChanged.AddPersistentListener(_ => Click());
        var look = knob.AddComponent<SwitchKnob>();
        look.toggle = t;
        look.travel = 38f;
        return t;
    }

    /// <summary>
    /// The click of a pressed button or switch, through the click player that rides with the game's services (the
    /// copy kept across scenes). Without the services, as in a bare test scene, there is nothing to click with.
    /// </summary>
    public static void Click()
    {
        var services = SettingsChecker.Instance;
        if (!services.IsPresent()) return;
        var player = services.GetComponent<SoundPlayer>();
        if (player.IsPresent()) player.PlaySound();
    }

    /// <summary>Whether the language the screen is built in reads from the right (Arabic, Persian).</summary>
    public static bool ReadsRightToLeft(SceneContext ctx)
    {
        var localization = ctx.World.GetSystem<LocalizationSystem>();
        if (!localization.IsInitialized || localization.SelectedLocale == null) return false;
        return ReadsRightToLeft(localization.SelectedLocale.Code);
    }

    public static bool ReadsRightToLeft(string code) =>
        code.StartsWith("ar", StringComparison.Ordinal) || code.StartsWith("fa", StringComparison.Ordinal);

    /// <summary>Turns a rectangle over to the other side of its parent, as a right-to-left row wants it.</summary>
    public static void Mirror(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        var min = rt.anchorMin; var max = rt.anchorMax;
        rt.anchorMin = new Vector2(1f - max.X, min.Y);
        rt.anchorMax = new Vector2(1f - min.X, max.Y);
        rt.pivot = new Vector2(1f - rt.pivot.X, rt.pivot.Y);
        rt.anchoredPosition = new Vector2(-rt.anchoredPosition.X, rt.anchoredPosition.Y);
    }

    /// <summary>The string table of the game's interface texts.</summary>
    public const string Table = "UI";

    /// <summary>Shows the label's text from the game's string table, in the selected language.</summary>
    public static LocalizedText Localize(TextLabel label, string entry, params string[] values) => LocalizeFrom(Table, label, entry, values);

    /// <summary>Shows the label's text from the named string table, in the selected language.</summary>
    public static LocalizedText LocalizeFrom(string table, TextLabel label, string entry, params string[] values)
    {
        label.gameObject.AddComponent<RtlText>();
        var text = label.gameObject.AddComponent<LocalizedText>();
        if (values.Length > 0) text.Arguments = values;
        text.SetReference(table, entry);
        return text;
    }

    /// <summary>A label that shows an entry of the string table (the entry's name stands in until the table is read).</summary>
    public static TextLabel Words(GameObject parent, string name, string entry, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, bool glow = false)
    {
        var label = Label(parent, name, entry, fontSize, anchor, position, size, alignment, color, glow);
        Localize(label, entry);
        return label;
    }

    /// <summary>Localizes the label a button or switch row carries.</summary>
    public static LocalizedText LocalizeLabel(GameObject owner, string entry, string table = Table)
    {
        var label = owner.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        return LocalizeFrom(table, label, entry);
    }
}

using System.Numerics;
using Raylib_cs;
using EColor = Velmora.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>Small drawing helpers in screen pixels (y down), shared by the world and the UI painters.</summary>
static class Draw2D
{
    static Texture2D glowTexture;
    static int glowStamp;
    static bool ready;
    static int stamps;
    static Shader flatShader;
    static bool flatOff;

    // A shape has no texture of its own, yet raylib's one shader samples its 1x1 white texture at every pixel the
    // shape covers and multiplies by it. The software rasterizer pays for that fetch per pixel; this shader gives
    // the vertex colour alone, which is the very same value (white times the colour), for less.
    const string FlatFragment = "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    /// <summary>A number no earlier texture upload got, to tell an upload from one the card gave the same name.</summary>
    public static int NextStamp() => Interlocked.Increment(ref stamps);

    public static void Init()
    {
        if (ready) return;
        // A soft radial falloff, drawn additively for every glow.
        var img = RL.GenImageGradientRadial(128, 128, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        glowTexture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(glowTexture, TextureFilter.Bilinear);
        glowStamp = NextStamp();
        flatShader = RL.LoadShaderFromMemory(null, FlatFragment);
        ready = true;
    }

    /// <summary>The shader for shapes without a texture; null where it could not be built (raylib's own draws them then).</summary>
    public static Shader? FlatShader =>
        ready && !flatOff && flatShader.Id != 0 && flatShader.Id != Rlgl.GetShaderIdDefault() ? flatShader : null;

    /// <summary>Shapes drawn with raylib's own shader again (or not), for the check that both give the same pixels.</summary>
    internal static void DrawShapesWithDefaultShader(bool on) => flatOff = on;

    /// <summary>
    /// One small shape of each way the game draws: plain and additive, untextured (by raylib's shader and by the
    /// flat one), with the halo's texture and with the font's, and a bloom added up in a texture of its own. The
    /// graphics driver builds its code for each on first use; drawn here, that work is done before a frame needs it.
    /// Each is drawn transparent black, which leaves every pixel as it was in every blending the game uses, so the
    /// picture a window keeps between frames is untouched.
    /// </summary>
    public static void Warm(UiFont? font)
    {
        if (!ready) return;
        var faint = new Raylib_cs.Color(0, 0, 0, 0);
        var at = new Vector2(1f, 1f);
        for (int additive = 0; additive < 2; additive++)
        {
            if (additive == 1) RL.BeginBlendMode(BlendMode.Additive);
            RL.DrawTriangle(at, new Vector2(1f, 3f), new Vector2(3f, 1f), faint);
            Rlgl.DrawRenderBatchActive();
            if (FlatShader is Shader flat)
            {
                RL.BeginShaderMode(flat);
                RL.DrawTriangle(at, new Vector2(1f, 3f), new Vector2(3f, 1f), faint);
                RL.EndShaderMode();
            }
            RL.DrawTexturePro(glowTexture, new Rectangle(0, 0, glowTexture.Width, glowTexture.Height), new Rectangle(1, 1, 2, 2), Vector2.Zero, 0f, faint);
            Rlgl.DrawRenderBatchActive();
            if (font != null)
            {
                RL.DrawTextCodepoint(font.Font, 'o', at, 4f, faint);
                Rlgl.DrawRenderBatchActive();
            }
            if (additive == 1) RL.EndBlendMode();
        }
        // A glowing label's bloom: glyphs added into a texture of its own, and that texture added to the frame.
        var bloom = RL.LoadRenderTexture(4, 4);
        if (bloom.Id == 0) return;
        RL.BeginTextureMode(bloom);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        RL.BeginBlendMode(BlendMode.Additive);
        if (font != null) RL.DrawTextCodepoint(font.Font, 'o', at, 4f, faint);
        RL.EndBlendMode();
        RL.EndTextureMode();
        RL.BeginBlendMode(BlendMode.AddColors);
        RL.DrawTexturePro(bloom.Texture, new Rectangle(0, 0, 4, -4), new Rectangle(1, 1, 2, 2), Vector2.Zero, 0f, faint);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        RL.UnloadRenderTexture(bloom);
    }

    public static void Shutdown()
    {
        if (!ready) return;
        RL.UnloadTexture(glowTexture);
        if (flatShader.Id != 0 && flatShader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(flatShader);
        flatShader = default;
        ready = false;
    }

    public static Raylib_cs.Color ToRl(EColor c, float alphaScale = 1f)
    {
        static byte B(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a * alphaScale));
    }

    /// <summary>A soft halo of the given diameter, added on top of what is drawn.</summary>
    public static void Glow(DrawList d, Vector2 center, float diameter, EColor color, float strength)
    {
        if (!ready || strength <= 0f || diameter <= 0.5f) return;
        d.BeginBlend(BlendMode.Additive);
        GlowQuad(d, center, diameter, color, strength);
        d.EndBlend();
    }

    /// <summary>The halo alone, for a caller that is already inside an additive section.</summary>
    public static void GlowQuad(DrawList d, Vector2 center, float diameter, EColor color, float strength)
    {
        if (!ready || strength <= 0f || diameter <= 0.5f) return;
        float a = MathF.Min(1f, 0.45f * strength) * color.a;
        var tint = ToRl(new EColor(MathF.Min(1f, color.r), MathF.Min(1f, color.g), MathF.Min(1f, color.b), a));
        d.Halo(glowTexture, glowStamp, center, diameter, tint);
    }
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Puts each recorded frame on screen at the least cost that gives the same pixels, drawing again only where the
/// frame differs from the picture already kept (a rider on a still screen, a label that counts), inside a scissor.
/// Where the GL draws in software, the window's back buffer is that picture: it is never swapped, and only the
/// changed rectangles are copied into the window. On a graphics card the picture is a texture, copied into the
/// window before the usual swap; while the whole view moves (a level in play) frames go straight into the window,
/// and the texture is drawn whole again once the view holds still.
/// </summary>
sealed class ViewPresenter : IDisposable
{
    // Redrawing more than this share of the view by pieces costs about what drawing it whole does.
    const float MostRedrawn = 0.5f;
    // A window copied only where it changes is still copied whole this often, so a part of it that another
    // window uncovered does not stay blank for long.
    const double WholeCopySeconds = 0.25;

    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // Three lists take turns: the frame being recorded, the frame before it, and what the picture holds
    // (often one of the other two).
    readonly DrawList[] lists = { new(), new(), new() };
    DrawList current, previous, held;
    readonly DirtyRegion changed = new(), moving = new();
    RenderTexture2D picture;
    bool hasPicture;

    /// <summary>How frames reach the window: by changed rectangles of the back buffer (a software GL), through a kept
    /// texture (a graphics card), or drawn whole every frame.</summary>
    public enum Path { Rectangles, Texture, Whole }

    /// <summary>The environment variable that forces a path ("rectangles", "texture" or "whole"), so that each can
    /// be run and checked on any machine.</summary>
    public const string PathVariable = "VELMORA_PRESENTER";

    GlxSubBuffer? subBuffer;
    Path path = Path.Texture;

    public Path Using => path;

    /// <summary>How many views' worth of pixels the last recorded frame fills (see <see cref="DrawList.Overdraw"/>).</summary>
    internal double Overdraw => current.Overdraw();

    internal GlxSubBuffer? SubBuffer => subBuffer;
    int lastWindowW, lastWindowH, lastOffX, lastOffY;
    long lastEnd, lastWholeCopy;
    float frameTime = 1f / 60f;
    int targetFps;


    public ViewPresenter()
    {
        current = lists[0]; previous = lists[1]; held = lists[2];
        previous.Invalidate(); held.Invalidate();
    }

    /// <summary>Called once the window is open: finds out whether its back buffer can be shown by rectangles.</summary>
    public void WindowOpened()
    {
        string? forced = Environment.GetEnvironmentVariable(PathVariable);
        subBuffer = forced is "texture" or "whole" ? null : GlxSubBuffer.ForCurrentWindow();
        path = forced == "whole" ? Path.Whole : subBuffer != null ? Path.Rectangles : Path.Texture;
        if (forced == "rectangles" && subBuffer == null)
            Console.Error.WriteLine($"{PathVariable}=rectangles: this GL cannot copy rectangles of its back buffer; frames go through a texture.");
        else if (forced is not (null or "" or "rectangles" or "texture" or "whole"))
            Console.Error.WriteLine($"{PathVariable}={forced} is not a way of presenting (rectangles, texture or whole); the usual one is used.");
        lastEnd = lastWholeCopy = Stopwatch.GetTimestamp();
    }

    /// <summary>Frames per second to pace to; 0 leaves the frames unpaced.</summary>
    public int TargetFps
    {
        get => targetFps;
        set { targetFps = Math.Max(0, value); RL.SetTargetFPS(targetFps); }
    }

    /// <summary>Seconds the last frame took, waiting included.</summary>
    public float FrameTime => subBuffer != null ? frameTime : RL.GetFrameTime();

    /// <summary>A list for the next frame, empty, of the view's size.</summary>
    public DrawList Begin(int width, int height)
    {
        previous = current;
        current = lists[0] != previous && lists[0] != held ? lists[0] : lists[1] != previous && lists[1] != held ? lists[1] : lists[2];
        current.Begin(width, height);
        return current;
    }

    /// <summary>Puts the recorded frame into the window, the view's top left corner at the given window pixel, and ends the frame.</summary>
    public void Show(int offX, int offY)
    {
        RL.BeginDrawing();
        int windowW = RL.GetScreenWidth(), windowH = RL.GetScreenHeight();
        if (subBuffer != null)
        {
            if (ShowByRectangles(offX, offY, windowW, windowH)) EndWithoutSwap();
            else
            {
                // A new window size reaches the driver's back buffer only through a swap, after which the buffer
                // holds nothing to keep.
                RL.EndDrawing();
                held.Invalidate();
                Clock(Stopwatch.GetTimestamp());
            }
        }
        else
        {
            if (path == Path.Whole) DrawWhole(offX, offY, offX != 0 || offY != 0 || current.Width != windowW || current.Height != windowH);
            else ShowThroughPicture(offX, offY, windowW, windowH);
            RL.EndDrawing();
        }
    }

    bool StartsClear => current.Count > 0 && current.Op(0).Kind == DrawKind.Clear;

    bool FewChanges(DrawList before, DirtyRegion into) =>
        StartsClear && DrawList.Changes(before, current, into) && into.Area <= (long)current.Width * current.Height * MostRedrawn;

    // --- software GL: the back buffer is the picture --------------------------------------------------------

    /// <summary>Draws what changed into the back buffer and copies it to the window; false when the window needs a swap instead.</summary>
    bool ShowByRectangles(int offX, int offY, int windowW, int windowH)
    {
        bool sameWindow = windowW == lastWindowW && windowH == lastWindowH && offX == lastOffX && offY == lastOffY;
        lastWindowW = windowW; lastWindowH = windowH; lastOffX = offX; lastOffY = offY;
        bool letterbox = offX != 0 || offY != 0 || current.Width != windowW || current.Height != windowH;
        if (sameWindow && FewChanges(held, changed))
        {
            if (letterbox) RL.BeginMode2D(new Camera2D(new Vector2(offX, offY), Vector2.Zero, 0f, 1f));
            for (int i = 0; i < changed.Count; i++)
            {
                var r = changed[i].Intersect(new PixelRect(0, 0, current.Width, current.Height));
                if (r.IsEmpty) continue;
                RL.BeginScissorMode(offX + r.X0, offY + r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
                current.Replay(r);
                RL.EndScissorMode();
            }
            if (letterbox) RL.EndMode2D();
            held = current;
            Rlgl.DrawRenderBatchActive();
            if (Stopwatch.GetElapsedTime(lastWholeCopy).TotalSeconds >= WholeCopySeconds) { CopyWhole(windowW, windowH); return true; }
            // Each copy waits for the drawing and goes to the X server on its own, so rectangles close together go
            // as the one box around them: a few more pixels cost less than another copy.
            var view = new PixelRect(0, 0, current.Width, current.Height);
            PixelRect all = default;
            for (int i = 0; i < changed.Count; i++) all = all.Union(changed[i]);
            all = all.Intersect(view);
            if (all.Area <= 2 * changed.Area || all.Area <= view.Area / 8) Copy(all, offX, offY, windowH);
            else
                for (int i = 0; i < changed.Count; i++) Copy(changed[i].Intersect(view), offX, offY, windowH);
            return true;
        }

        DrawWhole(offX, offY, letterbox);
        if (!sameWindow) return false;
        // Only a frame that starts from a clear of the view leaves a back buffer that stands for its draws alone.
        if (StartsClear) held = current; else held.Invalidate();
        Rlgl.DrawRenderBatchActive();
        CopyWhole(windowW, windowH);
        return true;
    }

    void Copy(PixelRect r, int offX, int offY, int windowH) =>
        subBuffer!.Copy(offX + r.X0, windowH - (offY + r.Y1), r.X1 - r.X0, r.Y1 - r.Y0);

    void CopyWhole(int windowW, int windowH)
    {
        subBuffer!.Copy(0, 0, windowW, windowH);
        lastWholeCopy = Stopwatch.GetTimestamp();
    }

    /// <summary>What raylib does at the end of a frame, with a copy of rectangles in place of its swap and a wait
    /// that sleeps rather than spins (see <see cref="FramePacer"/>).</summary>
    void EndWithoutSwap()
    {
        Clock(FramePacer.Pace(lastEnd, targetFps));
        RL.PollInputEvents();
    }

    void Clock(long now)
    {
        frameTime = (float)Stopwatch.GetElapsedTime(lastEnd, now).TotalSeconds;
        lastEnd = now;
    }

    // --- a graphics card: the picture is a texture ---------------------------------------------------------

    void ShowThroughPicture(int offX, int offY, int windowW, int windowH)
    {
        int w = current.Width, h = current.Height;
        bool letterbox = offX != 0 || offY != 0 || w != windowW || h != windowH;
        bool fits = hasPicture && picture.Texture.Width == w && picture.Texture.Height == h;

        if (fits && FewChanges(held, changed))
        {
            if (changed.Count > 0)
            {
                RL.BeginTextureMode(picture);
                for (int i = 0; i < changed.Count; i++)
                {
                    var r = changed[i].Intersect(new PixelRect(0, 0, w, h));
                    if (r.IsEmpty) continue;
                    RL.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
                    current.Replay(r);
                    RL.EndScissorMode();
                }
                RL.EndTextureMode();
                held = current;
            }
            CopyPicture(offX, offY, windowH, letterbox);
            return;
        }

        // The view has changed a lot. When it changed little since the last frame it is settling, and the next
        // frames will be cheap from a fresh picture; otherwise it is drawn straight into the window.
        if (FewChanges(previous, moving))
        {
            if (!fits)
            {
                if (hasPicture) RL.UnloadRenderTexture(picture);
                picture = RL.LoadRenderTexture(w, h);
                hasPicture = picture.Id != 0;
            }
            if (hasPicture)
            {
                RL.BeginTextureMode(picture);
                current.Replay();
                RL.EndTextureMode();
                held = current;
                CopyPicture(offX, offY, windowH, letterbox);
                return;
            }
        }

        DrawWhole(offX, offY, letterbox);
    }

    void DrawWhole(int offX, int offY, bool letterbox)
    {
        if (letterbox)
        {
            RL.ClearBackground(new Color(0, 0, 0, 255));
            RL.BeginScissorMode(offX, offY, current.Width, current.Height);
            RL.BeginMode2D(new Camera2D(new Vector2(offX, offY), Vector2.Zero, 0f, 1f));
        }
        current.Replay();
        if (letterbox)
        {
            RL.EndMode2D();
            RL.EndScissorMode();
        }
    }

    /// <summary>The picture into the window, pixel for pixel.</summary>
    void CopyPicture(int offX, int offY, int windowHeight, bool letterbox)
    {
        if (letterbox) RL.ClearBackground(new Color(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        int w = picture.Texture.Width, h = picture.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The window's rows count from its foot.
        rlBlitFramebuffer(0, 0, w, h, offX, windowHeight - offY - h, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    RenderTexture2D scratch;

    /// <summary>
    /// Pixels of the kept picture that differ from the same draws made whole into the same kind of target (the
    /// back buffer, or a texture): 0 when drawing by pieces is sound; -1 when no picture is kept. For the checks
    /// of the benchmark; it leaves the picture as it was.
    /// </summary>
    internal unsafe long PictureMismatch(int offX, int offY)
    {
        int w = held.Width, h = held.Height;
        if (w == 0 || (subBuffer == null && !hasPicture)) return -1;
        Raylib_cs.Image kept, whole;
        if (subBuffer != null)
        {
            kept = RL.LoadImageFromScreen();
            bool letterbox = offX != 0 || offY != 0 || w != RL.GetScreenWidth() || h != RL.GetScreenHeight();
            var saved = current;
            current = held;
            DrawWhole(offX, offY, letterbox);
            current = saved;
            Rlgl.DrawRenderBatchActive();
            whole = RL.LoadImageFromScreen();
        }
        else
        {
            if (scratch.Id == 0 || scratch.Texture.Width != w || scratch.Texture.Height != h)
            {
                if (scratch.Id != 0) RL.UnloadRenderTexture(scratch);
                scratch = RL.LoadRenderTexture(w, h);
            }
            RL.BeginTextureMode(scratch);
            held.Replay();
            RL.EndTextureMode();
            kept = RL.LoadImageFromTexture(picture.Texture);
            whole = RL.LoadImageFromTexture(scratch.Texture);
        }
        RL.ImageFormat(ref whole, PixelFormat.UncompressedR8G8B8A8);
        RL.ImageFormat(ref kept, PixelFormat.UncompressedR8G8B8A8);
        long bad = 0, n = (long)Math.Min(kept.Width * kept.Height, whole.Width * whole.Height);
        byte* a = (byte*)kept.Data, b = (byte*)whole.Data;
        for (long i = 0; i < n * 4; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) bad++;
        RL.UnloadImage(whole); RL.UnloadImage(kept);
        return bad;
    }

    public void Dispose()
    {
        if (hasPicture) RL.UnloadRenderTexture(picture);
        if (scratch.Id != 0) RL.UnloadRenderTexture(scratch);
        hasPicture = false;
    }
}

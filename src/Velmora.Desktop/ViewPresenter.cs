using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Puts each recorded frame on screen at the least cost that gives the same pixels. A picture of the view is
/// kept on the graphics card with the draws it holds: when a frame differs from it in a few places (a rider on
/// a still screen, a label that counts), only those places are drawn again, inside a scissor, and the picture
/// is copied to the window; a frame like the last one costs the copy alone. While the whole view moves (a
/// level in play), frames are drawn straight into the window, and the picture is drawn whole again once the
/// view holds still.
/// </summary>
sealed class ViewPresenter : IDisposable
{
    // Redrawing more than this share of the view into the picture costs about what drawing the window does.
    const float MostRedrawn = 0.5f;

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

    /// <summary>How the last frame went on screen, for the benchmark and the tests of the window.</summary>
    public enum Path { Copied, Patched, Redrawn, Direct }
    public Path LastPath { get; private set; }

    public ViewPresenter()
    {
        current = lists[0]; previous = lists[1]; held = lists[2];
        previous.Invalidate(); held.Invalidate();
    }

    /// <summary>A list for the next frame, empty, of the view's size.</summary>
    public DrawList Begin(int width, int height)
    {
        previous = current;
        current = lists[0] != previous && lists[0] != held ? lists[0] : lists[1] != previous && lists[1] != held ? lists[1] : lists[2];
        current.Begin(width, height);
        return current;
    }

    /// <summary>
    /// Draws the recorded frame into the window between raylib's begin and end of drawing, the view's top left
    /// corner at the given window pixel.
    /// </summary>
    public void Present(int offX, int offY, int windowWidth, int windowHeight)
    {
        int w = current.Width, h = current.Height;
        bool letterbox = offX != 0 || offY != 0 || w != windowWidth || h != windowHeight;
        long area = (long)w * h;
        // A picture is only worth keeping for a frame that starts from a clear of the whole view.
        bool startsClear = current.Count > 0 && current.Op(0).Kind == DrawKind.Clear;
        bool fits = hasPicture && picture.Texture.Width == w && picture.Texture.Height == h;

        if (startsClear && fits && DrawList.Changes(held, current, changed) && changed.Area <= area * MostRedrawn)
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
                LastPath = Path.Patched;
            }
            else LastPath = Path.Copied;
            Copy(offX, offY, windowHeight, letterbox);
            return;
        }

        // The view has changed a lot. When it changed little since the last frame it is settling, and the next
        // frames will be cheap from a fresh picture; otherwise it is drawn straight into the window.
        if (startsClear && DrawList.Changes(previous, current, moving) && moving.Area <= area * MostRedrawn)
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
                LastPath = Path.Redrawn;
                Copy(offX, offY, windowHeight, letterbox);
                return;
            }
        }

        LastPath = Path.Direct;
        if (letterbox)
        {
            RL.ClearBackground(new Color(0, 0, 0, 255));
            RL.BeginScissorMode(offX, offY, w, h);
            RL.BeginMode2D(new Camera2D(new System.Numerics.Vector2(offX, offY), System.Numerics.Vector2.Zero, 0f, 1f));
        }
        current.Replay();
        if (letterbox)
        {
            RL.EndMode2D();
            RL.EndScissorMode();
        }
    }

    /// <summary>The picture into the window, pixel for pixel.</summary>
    void Copy(int offX, int offY, int windowHeight, bool letterbox)
    {
        if (letterbox) RL.ClearBackground(new Color(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        int w = picture.Texture.Width, h = picture.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The window's rows count from its foot.
        int y = windowHeight - offY - h;
        rlBlitFramebuffer(0, 0, w, h, offX, y, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    RenderTexture2D scratch;
    /// <summary>Pixels of the kept picture that differ from the same draws made whole; -1 when there is no picture.</summary>
    internal unsafe long PictureMismatch()
    {
        if (!hasPicture) return -1;
        int w = picture.Texture.Width, h = picture.Texture.Height;
        if (scratch.Id == 0) scratch = RL.LoadRenderTexture(w, h);
        RL.BeginTextureMode(scratch);
        held.Replay();
        RL.EndTextureMode();
        var a = RL.LoadImageFromTexture(picture.Texture);
        var b = RL.LoadImageFromTexture(scratch.Texture);
        long bad = 0;
        byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
        for (long i = 0; i < (long)w * h; i++)
            if (pa[i * 4] != pb[i * 4] || pa[i * 4 + 1] != pb[i * 4 + 1] || pa[i * 4 + 2] != pb[i * 4 + 2]) bad++;
        RL.UnloadImage(a); RL.UnloadImage(b);
        return bad;
    }

    public void Dispose()
    {
        if (hasPicture) RL.UnloadRenderTexture(picture);
        hasPicture = false;
    }
}

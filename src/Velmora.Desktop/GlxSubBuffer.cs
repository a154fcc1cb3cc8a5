using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Puts a rectangle of the window's back buffer on screen without swapping, through the GLX extension made for
/// it; the back buffer keeps what was drawn. Offered only where the GL draws in software: there a swap is itself
/// a copy of the whole back buffer into the window, with no display refresh to wait for, so copying only the
/// rectangles that changed shows the very same picture for less. On a graphics card the window swaps as usual.
/// </summary>
sealed unsafe class GlxSubBuffer
{
    const int RendererAccelerated = 0x8186;

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);

    readonly IntPtr display, drawable;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    GlxSubBuffer(IntPtr display, IntPtr drawable, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        this.display = display; this.drawable = drawable; copySubBuffer = copy;
    }

    /// <summary>The copier for the current GL context's window, or null on a graphics card or without the extension.</summary>
    public static GlxSubBuffer? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!HasWord(extensions, "GLX_MESA_copy_sub_buffer") || !HasWord(extensions, "GLX_MESA_query_renderer")) return null;
            var copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)Proc("glXCopySubBufferMESA");
            var query = (delegate* unmanaged<int, uint*, int>)Proc("glXQueryCurrentRendererIntegerMESA");
            if (copy == null || query == null) return null;
            uint accelerated = 1;
            if (query(RendererAccelerated, &accelerated) == 0 || accelerated != 0) return null;
            return new GlxSubBuffer(display, drawable, copy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static bool HasWord(string list, string word)
    {
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries)) if (part == word) return true;
        return false;
    }

    static IntPtr Proc(string name)
    {
        var bytes = new byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    /// <summary>Copies a rectangle of the back buffer to the window; window pixels, rows counted from the foot.</summary>
    public void Copy(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) copySubBuffer(display, drawable, x, y, width, height);
    }
}

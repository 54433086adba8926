using System.Runtime.InteropServices;

namespace Rollway.Engine.Rendering;

/// <summary>
/// Asks the X server's GL for the context the renderer needs (3.3 core) before the window library tries: when that
/// library's own attempt fails it goes on with a missing window and crashes the process in native code, so a
/// machine without the driver would get a segfault instead of a sentence.
/// </summary>
internal static unsafe class GlxCheck
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    [DllImport(Gl)] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);
    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(Gl)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    private static int _errors;

    // Xlib's default handler ends the process on the error a refused context raises; this one only counts it.
    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr errorEvent)
    {
        _errors++;
        return 0;
    }

    /// <summary>Whether a GL 3.3 core context can be made on <paramref name="display"/>; when not, why.</summary>
    public static bool CanCreateContext(IntPtr display, out string reason)
    {
        reason = "";
        try
        {
            int* fbAttribs = stackalloc int[]
            {
                0x8011, 1,      // GLX_RENDER_TYPE: RGBA
                0x8010, 1,      // GLX_DRAWABLE_TYPE: window
                5, 1,           // GLX_DOUBLEBUFFER
                0,
            };
            var configs = glXChooseFBConfig(display, XDefaultScreen(display), fbAttribs, out int count);
            if (configs == IntPtr.Zero || count == 0)
            {
                reason = "the display's OpenGL offers no double-buffered RGBA window format";
                return false;
            }
            try
            {
                IntPtr proc;
                fixed (byte* name = "glXCreateContextAttribsARB\0"u8) proc = glXGetProcAddressARB(name);
                var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)proc;
                if (create == null)
                {
                    reason = "the display's OpenGL cannot make a versioned context (GLX_ARB_create_context missing)";
                    return false;
                }
                int* ctxAttribs = stackalloc int[]
                {
                    0x2091, 3,  // GLX_CONTEXT_MAJOR_VERSION_ARB
                    0x2092, 3,  // GLX_CONTEXT_MINOR_VERSION_ARB
                    0x9126, 1,  // GLX_CONTEXT_PROFILE_MASK_ARB: core
                    0,
                };
                _errors = 0;
                var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&CountError);
                IntPtr context;
                try
                {
                    context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, ctxAttribs);
                    XSync(display, 0);
                }
                finally
                {
                    XSetErrorHandler(previous);
                }
                if (context == IntPtr.Zero || _errors > 0)
                {
                    if (context != IntPtr.Zero) glXDestroyContext(display, context);
                    reason = "the display's OpenGL cannot make an OpenGL 3.3 core context";
                    return false;
                }
                glXDestroyContext(display, context);
                return true;
            }
            finally
            {
                XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no OpenGL: the GL client library (libGL.so.1) is not installed";
            return false;
        }
    }
}

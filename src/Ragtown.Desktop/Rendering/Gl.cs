using System.Runtime.InteropServices;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the window library does not expose in a usable form: multisampled
/// framebuffers, framebuffer blits and the front-face winding.
/// </summary>
static unsafe class Gl
{
    /// <summary>
    /// The Linux library name. The import is resolved at the first call, so a missing library shows
    /// up as an exception there and not at start-up.
    /// </summary>
    const string Lib = "libGL.so.1";
    /// <summary>
    /// Binding to FRAMEBUFFER sets the read and the draw binding together; the other two set one
    /// each.
    /// </summary>
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const int COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00;
    public const int RGBA8 = 0x8058, DEPTH_COMPONENT24 = 0x81A6;
    public const int COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x100, NEAREST = 0x2600;
    public const int CW = 0x0900, CCW = 0x0901;
    public const int FRAMEBUFFER_COMPLETE = 0x8CD5, MAX_SAMPLES = 0x8D57;

    [DllImport(Lib)] static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(Lib)] public static extern void glFrontFace(int mode);
    [DllImport(Lib)] public static extern void glGetIntegerv(int pname, int* data);
    /// <summary>
    /// Blocks until the GPU has finished all commands issued so far, so it is costly inside a
    /// frame.
    /// </summary>
    [DllImport(Lib)] public static extern void glFinish();
    [DllImport(Lib)] static extern void glBindTexture(int target, uint texture);
    [DllImport(Lib)] static extern void glTexParameteri(int target, int pname, int param);
    const int TEXTURE_2D = 0x0DE1, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, LINEAR = 0x2601;
    const int TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E, LEQUAL = 0x0203;

    /// <summary>
    /// Makes a depth texture answer filtered depth comparisons (a shadow sampler): one fetch compares the four
    /// nearest texels and blends the results.
    /// </summary>
    public static void ShadowCompare(uint texture)
    {
        glBindTexture(TEXTURE_2D, texture);
        glTexParameteri(TEXTURE_2D, TEXTURE_COMPARE_MODE, COMPARE_REF_TO_TEXTURE);
        glTexParameteri(TEXTURE_2D, TEXTURE_COMPARE_FUNC, LEQUAL);
        glTexParameteri(TEXTURE_2D, TEXTURE_MIN_FILTER, LINEAR);
        glTexParameteri(TEXTURE_2D, TEXTURE_MAG_FILTER, LINEAR);
        glBindTexture(TEXTURE_2D, 0);
    }

    [DllImport(Lib)] static extern void glEnable(int cap);
    [DllImport(Lib)] static extern void glDisable(int cap);
    [DllImport(Lib)] static extern void glPolygonOffset(float factor, float units);
    const int POLYGON_OFFSET_FILL = 0x8037;

    /// <summary>Depth written further away by the slope of each polygon (and a few units), while on: for shadow maps.</summary>
    public static void DepthSlopeBias(bool on)
    {
        if (on) { glPolygonOffset(1.5f, 2f); glEnable(POLYGON_OFFSET_FILL); }
        else glDisable(POLYGON_OFFSET_FILL);
    }

    // The driver's entry points, looked up once for the process (they are the same for every GL context of the
    // driver, and only the window's thread draws).
    static delegate* unmanaged<int, uint*, void> genFramebuffers, genRenderbuffers, deleteFramebuffers, deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> bindFramebuffer, bindRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    static delegate* unmanaged<int, int> checkFramebufferStatus;
    /// <summary>
    /// loaded means the lookup was tried, available that it succeeded.
    /// </summary>
    static bool loaded, available;

    /// <summary>Looks the functions up once; false when the driver lacks them (anti-aliasing then stays off).</summary>
    public static bool Load()
    {
        if (loaded) return available;
        // Set before the attempt, so a failure is remembered too: later calls return false without
        // a new lookup or a second warning.
        loaded = true;
        try
        {
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
            bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Get("glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Get("glRenderbufferStorageMultisample");
            framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Get("glFramebufferRenderbuffer");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");
            checkFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
            // Reached only when all ten lookups succeeded; the first missing function throws and
            // leaves the later pointers null.
            available = true;
        }
        catch (Exception e)
        {
            Log.Warning($"Multisampled framebuffers unavailable ({e.Message}); anti-aliasing stays off");
            available = false;
        }
        return available;
    }

    static IntPtr Get(string name)
    {
        var p = glXGetProcAddressARB(name);
        // Turns a missing function into an exception, so the single catch in Load covers every
        // lookup.
        if (p == IntPtr.Zero) throw new EntryPointNotFoundException(name);
        return p;
    }

    public static int MaxSamples()
    {
        // Stays 0 if GL rejects the query, because a failed glGetIntegerv writes nothing.
        int n = 0;
        glGetIntegerv(MAX_SAMPLES, &n);
        return n;
    }

    /// <summary>A framebuffer with multisampled colour and depth renderbuffers; 0 on failure.</summary>
    public static uint CreateMultisampleTarget(int width, int height, int samples, out uint colorRb, out uint depthRb)
    {
        // Plain locals, so their addresses can be passed without pinning; the out parameters are
        // filled from them later.
        uint fbo = 0, c = 0, d = 0;
        genFramebuffers(1, &fbo);
        genRenderbuffers(1, &c);
        genRenderbuffers(1, &d);
        bindRenderbuffer(RENDERBUFFER, c);
        renderbufferStorageMultisample(RENDERBUFFER, samples, RGBA8, width, height);
        bindRenderbuffer(RENDERBUFFER, d);
        // Colour and depth must have the same sample count, or the framebuffer is incomplete.
        renderbufferStorageMultisample(RENDERBUFFER, samples, DEPTH_COMPONENT24, width, height);
        bindRenderbuffer(RENDERBUFFER, 0);
        bindFramebuffer(FRAMEBUFFER, fbo);
        framebufferRenderbuffer(FRAMEBUFFER, COLOR_ATTACHMENT0, RENDERBUFFER, c);
        framebufferRenderbuffer(FRAMEBUFFER, DEPTH_ATTACHMENT, RENDERBUFFER, d);
        // The check looks at the bound framebuffer, so it has to come before the unbinding.
        int status = checkFramebufferStatus(FRAMEBUFFER);
        bindFramebuffer(FRAMEBUFFER, 0);
        colorRb = c; depthRb = d;
        if (status != FRAMEBUFFER_COMPLETE)
        {
            Log.Warning($"Multisampled framebuffer incomplete (status 0x{status:X}); anti-aliasing stays off");
            // A failed target is deleted here and all three ids come back as 0, so the caller has
            // nothing to clean up.
            DeleteMultisampleTarget(fbo, c, d);
            colorRb = depthRb = 0;
            return 0;
        }
        return fbo;
    }

    public static void DeleteMultisampleTarget(uint fbo, uint colorRb, uint depthRb)
    {
        // Ids of 0 are skipped, so a target that was never made can be passed. The parameters are
        // copies: the caller must clear its own ids.
        if (fbo != 0) deleteFramebuffers(1, &fbo);
        if (colorRb != 0) deleteRenderbuffers(1, &colorRb);
        if (depthRb != 0) deleteRenderbuffers(1, &depthRb);
    }

    /// <summary>Copies the depth of one framebuffer into another of the same size.</summary>
    public static void BlitDepth(uint from, uint to, int width, int height)
    {
        bindFramebuffer(READ_FRAMEBUFFER, from);
        bindFramebuffer(DRAW_FRAMEBUFFER, to);
        // GL accepts only NEAREST for depth, and both framebuffers need the same depth format.
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, DEPTH_BUFFER_BIT, NEAREST);
        bindFramebuffer(FRAMEBUFFER, 0);
    }

    /// <summary>Resolves (or copies) the colour of one framebuffer into another of the same size.</summary>
    public static void Blit(uint from, uint to, int width, int height)
    {
        bindFramebuffer(READ_FRAMEBUFFER, from);
        bindFramebuffer(DRAW_FRAMEBUFFER, to);
        // A 1280x720 source with 4 samples per pixel ends up as one colour per pixel. A
        // multisampled source cannot be scaled, so both rectangles are equal.
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, COLOR_BUFFER_BIT, NEAREST);
        bindFramebuffer(FRAMEBUFFER, 0);
    }
}

/*
 * Collects a one-time snapshot of the graphics driver's details by calling into libGL directly.
 * Read needs the OpenGL context to be current on the calling thread, because the GL queries answer
 * only for that context. It takes strings through Text and numbers through Integer, while MemoryMB
 * tries up to three sources in turn and settles for 0. Nothing is cached, so a further call asks
 * the driver again.
 */
using System.Runtime.InteropServices;
using Engine.Device;
using Engine.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Asks the OpenGL driver of the open window for its names, versions and video memory: the Mesa renderer query, else the
/// NVIDIA or AMD memory extensions; nothing of it is fatal.
/// </summary>
internal static partial class GraphicsFactsReader
{
    private const string Gl = "libGL.so.1";
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlShadingLanguage = 0x8B8C, GlMaxTextureSize = 0x0D33;
    private const uint NvxTotalMemoryKb = 0x9048, AtiTextureFreeMemory = 0x87FC;
    private const int GlxRendererVideoMemoryMesa = 0x8187;

    /// <summary>
    /// Shape of the Mesa function fetched by address at run time; a nonzero return means the value
    /// was filled in.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int QueryRendererInteger(int attribute, out uint value);

    /// <summary>The facts of the current context; null when no OpenGL library answers.</summary>
    public static GraphicsFacts? Read()
    {
        // The library is bound at the first native call, so a missing libGL surfaces inside this
        // block.
        try
        {
            var facts = new GraphicsFacts
            {
                Vendor = Text(GlVendor),
                Renderer = Text(GlRenderer),
                Version = Text(GlVersion),
                ShadingLanguage = Text(GlShadingLanguage),
                MemoryMB = MemoryMB(),
                MaxTextureSize = Integer(GlMaxTextureSize),
            };
            Log.Info("graphics: " + facts.Renderer + " (" + facts.Vendor + "), " + facts.Version + ", " + (facts.MemoryMB > 0 ? facts.MemoryMB + " MB" : "memory not told"));
            return facts;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn("graphics driver facts not read: " + e.Message);
            return null;
        }
    }

    private static int MemoryMB()
    {
        nint query = glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA");
        if (query != 0 && Marshal.GetDelegateForFunctionPointer<QueryRendererInteger>(query)(GlxRendererVideoMemoryMesa, out uint mb) != 0 && mb > 0)
        {
            // The unsigned answer is capped so that the cast cannot turn negative.
            return (int)Math.Min(mb, int.MaxValue);
        }

        string extensions = Text(0x1F03);
        if (extensions.Contains("GL_NVX_gpu_memory_info", StringComparison.Ordinal))
        {
            // The driver answers in kilobytes: 8388608 becomes 8192 MB.
            return Integer(NvxTotalMemoryKb) / 1024;
        }

        if (extensions.Contains("GL_ATI_meminfo", StringComparison.Ordinal))
        {
            // Free memory only: the best this extension tells.
            Span<int> free = stackalloc int[4];
            // This query writes four integers from the address given, so the buffer must hold all
            // four; only the first is used.
            glGetIntegerv(AtiTextureFreeMemory, ref free[0]);
            return free[0] / 1024;
        }

        return 0;
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "";

    private static int Integer(uint name)
    {
        int v = 0;
        // A query the driver rejects leaves v untouched, so the result is 0.
        glGetIntegerv(name, ref v);
        return v;
    }

    [LibraryImport(Gl)]
    private static partial nint glGetString(uint name);

    [LibraryImport(Gl)]
    private static partial void glGetIntegerv(uint name, ref int data);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);
}

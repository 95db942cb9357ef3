using System.Runtime.InteropServices;
using Dentwork.Core;
using Raylib_cs;

namespace Dentwork.Desktop;

/// <summary>
/// The one place the renderer reaches GL. Everything rlgl offers goes through rlgl; the three calls it lacks
/// (waiting for the GPU, a depth texture's compare mode for filtered shadow lookups, and asking the GPU's
/// largest texture) are GL 1.1 entry
/// points that every platform's GL library exports by name (opengl32.dll, the OpenGL framework, libGL),
/// so they are looked up at run time from whichever of those this machine has, instead of being bound to
/// the Linux library at build time. Without them there are no shadows, and profiling times the CPU alone.
/// </summary>
internal static unsafe class Gl
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureCompareMode = 0x884C;
    private const uint TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int FilterLinear = 0x2601;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;

    private static readonly delegate* unmanaged<void> FinishFn;
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteriFn;
    private static readonly delegate* unmanaged<uint, int*, void> GetIntegervFn;

    static Gl()
    {
        foreach (string name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                continue;
            }
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish))
            {
                FinishFn = (delegate* unmanaged<void>)finish;
            }
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var texParameter))
            {
                TexParameteriFn = (delegate* unmanaged<uint, uint, int, void>)texParameter;
            }
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var getIntegers))
            {
                GetIntegervFn = (delegate* unmanaged<uint, int*, void>)getIntegers;
            }
            if (FinishFn != null && TexParameteriFn != null && GetIntegervFn != null)
            {
                return;
            }
        }
        Log.Warning("graphics: the system's GL library was not found; no shadows, and profiling times the CPU only");
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            return new[] { "opengl32.dll" };
        }
        if (OperatingSystem.IsMacOS())
        {
            return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        }
        return new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
    }

    /// <summary>One integer state of the current GL context (glGetIntegerv); 0 when GL was not found.</summary>
    public static int GetInteger(uint name)
    {
        int value = 0;
        if (GetIntegervFn != null)
        {
            GetIntegervFn(name, &value);
        }
        return value;
    }

    /// <summary>Whether depth textures can be compared in the shader (shadows need it).</summary>
    public static bool CanCompareDepth => TexParameteriFn != null;

    /// <summary>Waits until the GPU has done everything asked of it (for timing a pass).</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (FinishFn != null)
        {
            FinishFn();
        }
    }

    /// <summary>Writes depth only: the colour target is left untouched (software GL then neither clears nor writes it).</summary>
    public static void DepthOnly(bool on)
    {
        Rlgl.ColorMask(!on, !on, !on, !on);
    }

    /// <summary>Clears the bound target; with the colour masked off that is the depth alone.</summary>
    public static void Clear() => Rlgl.ClearScreenBuffers();

    /// <summary>Lets the shader compare depth in the texture unit, filtered: each lookup blends the 2 × 2 texels around it.</summary>
    public static void MakeCompareTexture(uint id)
    {
        Rlgl.TextureParameters(id, (int)MinFilter, FilterLinear);
        Rlgl.TextureParameters(id, (int)MagFilter, FilterLinear);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        if (TexParameteriFn != null)
        {
            TexParameteriFn(Texture2D, TextureCompareMode, CompareRefToTexture);
            TexParameteriFn(Texture2D, TextureCompareFunc, Lequal);
        }
        Rlgl.DisableTexture();
    }
}

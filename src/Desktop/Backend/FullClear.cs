// Clears a frame's colour, depth and stencil in one call. The window's depth buffer keeps a stencil beside each depth
// value; the library's clear (colour and depth) must then leave the stencil as it is, which a software renderer does
// pixel by pixel, and a graphics card clears a packed depth and stencil fastest whole as well. Nothing draws with the
// stencil, so clearing it too changes no picture. The library has no such clear: the call goes to the system's GL
// (the same context, on the thread that draws); where it cannot be found, the library's own clear stands in.
// A floor that covers rows of the picture stands in for the colour's clear there: the depth is cleared whole and the
// colour only in the other rows.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fray.Desktop.Backend;

static unsafe class FullClear
{
    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    static readonly delegate* unmanaged<uint, void> GlClear = Find();

    static delegate* unmanaged<uint, void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glClear", out var clear))
                return (delegate* unmanaged<uint, void>)clear;
        return null;
    }

    /// <summary>Whether the depth and the colour can be cleared apart (<see cref="ClearDepth"/>, <see cref="ClearRows(Color, int, int, int, int)"/>).</summary>
    public static bool Separable => GlClear != null;

    /// <summary>Clears the framebuffer's depth to its farthest (and the stencil), leaving the colour.</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        GlClear(DepthBufferBit | StencilBufferBit);
    }

    /// <summary>Clears the colour of rows <paramref name="low"/> up to <paramref name="high"/> (from the bottom) of the
    /// framebuffer across the viewport's width.</summary>
    public static void ClearRows(Color color, int x, int width, int low, int high)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        ClearRows(ColorBufferBit, x, width, low, high);
    }

    static void ClearRows(uint buffers, int x, int width, int low, int high)
    {
        if (high <= low || width <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, low, width, high - low);
        GlClear(buffers);
        Rlgl.DisableScissorTest();
    }

    /// <summary>Clears the colour of the framebuffer being drawn into, leaving its depth (<see cref="Separable"/> only).</summary>
    public static void ClearColor(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBufferBit);
    }

    /// <summary>Clears the framebuffer being drawn into to the colour, with the depth at its farthest.</summary>
    public static void Clear(Color color)
    {
        if (GlClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        // Whatever the batch holds belongs before the clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }
}

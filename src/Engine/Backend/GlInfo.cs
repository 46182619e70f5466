using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the current GL context says about itself (raylib does not pass these strings on).</summary>
internal static class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern IntPtr GetStringLinux(uint name);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")] static extern IntPtr GetStringWindows(uint name);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")] static extern IntPtr GetStringMac(uint name);

    /// <summary>The renderer's name, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GetStringWindows(GL_RENDERER)
                : OperatingSystem.IsMacOS() ? GetStringMac(GL_RENDERER)
                : GetStringLinux(GL_RENDERER);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }
}

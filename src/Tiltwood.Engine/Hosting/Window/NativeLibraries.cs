using System.Reflection;
using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window;

/// <summary>
/// The native libraries the window needs, looked for before it opens the way their bindings look
/// for them, so that a broken install is one line naming the library rather than the runtime's
/// list of every path it tried.
/// </summary>
public static class NativeLibraries
{
    /// <summary>Why the window cannot run: the first library that cannot be loaded and what to do; null when all load.</summary>
    public static string? Missing()
    {
        foreach (var (name, binding, what, package) in new[]
        {
            ("raylib", typeof(Raylib_cs.Raylib).Assembly, "it draws the window and plays the sound", "Raylib-cs"),
            ("SDL3", typeof(SDL.SDL3).Assembly, "it reads the gamepads", "ppy.SDL3-CS"),
        })
        {
            if (!Loads(name, binding))
            {
                return $"cannot load {FileName(name)} ({what}): it is missing or damaged; it ships beside the game's executable, so reinstall the game (in the repository, dotnet build brings it with the {package} package)";
            }
        }
        return null;
    }

    /// <summary>How the system names a library's file: libSDL3.so, SDL3.dll, libSDL3.dylib.</summary>
    public static string FileName(string name) =>
        OperatingSystem.IsWindows() ? $"{name}.dll" : OperatingSystem.IsMacOS() ? $"lib{name}.dylib" : $"lib{name}.so";

    // Loaded here, it stays loaded: the binding's first call finds it the same way.
    private static bool Loads(string name, Assembly binding) => NativeLibrary.TryLoad(name, binding, null, out _);
}

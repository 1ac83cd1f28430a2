using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Text;

/// <summary>
/// The language the player's system asks for, among those the game has: on Linux and the other
/// Unix systems from LC_ALL, LC_MESSAGES or LANG (with GNU's LANGUAGE list first, unless the
/// locale is C), on Windows and macOS from the user's interface languages. The runtime's culture
/// cannot say: the game runs without the system's culture data.
/// </summary>
public static partial class SystemLanguage
{
    /// <summary>The best language of <paramref name="library"/> for the system; English when none fits.</summary>
    public static string Pick(TextLibrary library) => Pick(library, Preferred());

    /// <summary>The first of the <paramref name="preferred"/> tags (in any spelling: de_DE.UTF-8, de-DE, de) the library has.</summary>
    public static string Pick(TextLibrary library, IEnumerable<string> preferred)
    {
        foreach (string wanted in preferred)
        {
            if (Match(library, wanted) is { } code)
            {
                return code;
            }
        }
        return TextLibrary.EnglishCode;
    }

    /// <summary>The tags a Unix environment asks for, most wanted first.</summary>
    public static IReadOnlyList<string> FromEnvironment(Func<string, string?> variable)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(variable).FirstOrDefault(static v => !string.IsNullOrEmpty(v));
        if (locale is null || IsPlainC(locale))
        {
            return [];
        }
        var tags = new List<string>();
        if (variable("LANGUAGE") is { Length: > 0 } list)
        {
            tags.AddRange(list.Split(':', StringSplitOptions.RemoveEmptyEntries));
        }
        tags.Add(locale);
        return tags;
    }

    private static bool IsPlainC(string locale) => locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);

    private static string? Match(TextLibrary library, string wanted)
    {
        // de_DE.UTF-8@euro -> de-DE
        string tag = wanted.Split('.', '@')[0].Replace('_', '-').Trim();
        if (tag.Length == 0 || IsPlainC(tag))
        {
            return null;
        }
        if (library.Codes.FirstOrDefault(c => c.Equals(tag, StringComparison.OrdinalIgnoreCase)) is { } exact)
        {
            return exact;
        }
        string language = tag.Split('-')[0];
        // The one Chinese the game has, simplified, for every Chinese reader.
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return library.Codes.FirstOrDefault(static c => c.StartsWith("zh", StringComparison.OrdinalIgnoreCase));
        }
        return library.Codes.FirstOrDefault(c => c.Equals(language, StringComparison.OrdinalIgnoreCase));
    }

    private static IReadOnlyList<string> Preferred()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return WindowsLanguages();
            }
            if (OperatingSystem.IsMacOS())
            {
                var env = FromEnvironment(Environment.GetEnvironmentVariable);
                return env.Count > 0 && Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } ? env : [.. MacLanguages(), .. env];
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    private const uint MuiLanguageName = 0x8;

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint length);

    private static string[] WindowsLanguages()
    {
        uint length = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref length) || length == 0 || length > 4096)
        {
            return [];
        }
        var buffer = new char[length];
        return GetUserPreferredUILanguages(MuiLanguageName, out _, buffer, ref length)
            ? new string(buffer, 0, (int)length).Split('\0', StringSplitOptions.RemoveEmptyEntries)
            : [];
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8Encoding = 0x08000100;

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFStringGetCString(nint text, Span<byte> buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);

    private static List<string> MacLanguages()
    {
        var tags = new List<string>();
        nint array = CFLocaleCopyPreferredLanguages();
        if (array == 0)
        {
            return tags;
        }
        try
        {
            Span<byte> buffer = stackalloc byte[64];
            nint count = Math.Min(CFArrayGetCount(array), 16);
            for (nint i = 0; i < count; i++)
            {
                if (CFStringGetCString(CFArrayGetValueAtIndex(array, i), buffer, buffer.Length, Utf8Encoding))
                {
                    int end = buffer.IndexOf((byte)0);
                    tags.Add(System.Text.Encoding.UTF8.GetString(buffer[..(end < 0 ? buffer.Length : end)]));
                }
            }
        }
        finally
        {
            CFRelease(array);
        }
        return tags;
    }
}

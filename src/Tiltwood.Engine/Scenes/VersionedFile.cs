using System.Text.Json;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Scenes;

/// <summary>
/// The opening every content file shares (scenes, the build list, the soundscape, the looks, input scripts):
/// read through <see cref="JsonFile"/>, one JSON object, a <c>"format"</c> version this build
/// reads, and no key left unread at the end. A loader says only how to read its own keys; every
/// problem of the file is reported together in one <see cref="SceneFormatException"/>.
/// </summary>
internal static class VersionedFile
{
    /// <summary>Reads the file at <paramref name="path"/> and hands its root object to <paramref name="read"/>.</summary>
    /// <param name="path">The file.</param>
    /// <param name="kind">What the file may hold.</param>
    /// <param name="oldest">The oldest version this build reads.</param>
    /// <param name="newest">The newest version this build reads, and writes.</param>
    /// <param name="read">Reads the root's own keys, given the file's version (0 when it names none, which is reported) and the problem list.</param>
    /// <exception cref="SceneFormatException">The file is missing, unreadable, not JSON, of another version, or has problems.</exception>
    public static T Load<T>(string path, JsonFileKind kind, int oldest, int newest, Func<JsonSection, int, List<string>, T> read)
    {
        JsonDocument document;
        try
        {
            document = JsonFile.Read(path, kind);
        }
        catch (JsonFileException ex)
        {
            throw new SceneFormatException([ex.Message]);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException([$"{path}: the file must hold one JSON object"]);
            }
            var problems = new List<string>();
            var root = new JsonSection(document.RootElement, path, problems);
            int format = root.Int("format", 0, required: true);
            if (root.Has("format") && (format < oldest || format > newest))
            {
                string reads = oldest == newest ? $"version {newest}" : $"versions {oldest} to {newest}";
                root.Problem("format", $"version {format} is not supported; this build reads {reads}");
                // The rest is another version's, not to be judged by this one's keys.
                throw new SceneFormatException(problems);
            }
            var value = read(root, format, problems);
            root.RejectUnknown();
            if (problems.Count > 0)
            {
                throw new SceneFormatException(problems);
            }
            return value;
        }
    }
}

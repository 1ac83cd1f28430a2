using System.Text;
using Tiltwood.Content.Tests.Support;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Scenes;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// The shipped scenes, each mutated at random a few ways with a fixed seed: every mutant either
/// loads or is refused with one-line problems naming the file. Nothing else may come out.
/// </summary>
public sealed class SceneFuzzTests : IDisposable
{
    private const int Mutants = 400;

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_mutant_of_a_shipped_scene_loads_or_is_refused_in_one_line_per_problem()
    {
        var random = new Random(20261224);
        var scenes = Directory.GetFiles(Path.Combine(Repository.Content, "scenes"), "*.json").Order(StringComparer.Ordinal).ToArray();
        var parser = new SceneParser(GamePlatform.CreateRegistry(), new ClipLibrary(Repository.Content), LookBook.Of(Repository.Content));
        string path = Path.Combine(_dir, "Mutant.json");
        int refused = 0;
        for (int i = 0; i < Mutants; i++)
        {
            string source = scenes[random.Next(scenes.Length)];
            byte[] mutant = Mutate(File.ReadAllBytes(source), random);
            File.WriteAllBytes(path, mutant);
            try
            {
                parser.Parse("Mutant", path);
            }
            catch (SceneFormatException ex)
            {
                refused++;
                Assert.All(ex.Problems, problem =>
                {
                    Assert.StartsWith(path, problem, StringComparison.Ordinal);
                    Assert.DoesNotContain('\n', problem);
                    Assert.True(problem.Length < 400, problem);
                });
            }
        }
        // Most mutants break something; a few land where nothing is checked (a colour's digit).
        Assert.InRange(refused, Mutants / 2, Mutants);
    }

    // One of the ways files get damaged: bytes flipped, cut, repeated or inserted, values swapped for strange ones.
    private static byte[] Mutate(byte[] file, Random random)
    {
        int at = random.Next(file.Length);
        int length = Math.Min(random.Next(1, 64), file.Length - at);
        switch (random.Next(9))
        {
            case 0:
                var flipped = (byte[])file.Clone();
                flipped[at] = (byte)random.Next(256);
                return flipped;
            case 1:
                return [.. file[..at], .. file[(at + length)..]];
            case 2:
                return [.. file[..(at + length)], .. file[at..]];
            case 3:
                var junk = new byte[length];
                random.NextBytes(junk);
                return [.. file[..at], .. junk, .. file[at..]];
            case 4:
                return file[..at];
            default:
                string[] strange = ["1e999", "-1e999", "NaN", "\"\\ud800\"", "null", "[]", "{}", "99999999999", "-0", new string('[', 80) + new string(']', 80), "\"\\u0000\\n\"", "true"];
                string text = Encoding.UTF8.GetString(file);
                // Replace the value after a colon or inside a list.
                int colon = text.IndexOfAny([':', '['], random.Next(text.Length));
                if (colon < 0)
                {
                    return file;
                }
                int end = text.IndexOfAny([',', '}', ']'], colon + 1);
                return Encoding.UTF8.GetBytes(text[..(colon + 1)] + " " + strange[random.Next(strange.Length)] + (end < 0 ? "" : text[end..]));
        }
    }
}

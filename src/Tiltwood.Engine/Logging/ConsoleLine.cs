namespace Tiltwood.Engine.Logging;

/// <summary>Lines for standard error that are dropped when it cannot be written (closed, or a full disk).</summary>
internal static class ConsoleLine
{
    public static void Error(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}

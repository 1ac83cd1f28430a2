using System.Runtime.InteropServices;
using Tiltwood.Engine.Hosting.Window;

namespace Tiltwood.Engine.Tests;

public sealed unsafe class ComposeTableTests
{
    // The empty table is named only while the window opens: afterwards the C library's
    // environment is as it was, and a table the player names is never replaced.
    [Theory]
    [InlineData(null)]
    [InlineData("/home/player/.XCompose")]
    public void The_empty_table_is_named_only_while_the_window_opens(string? players)
    {
        Set(players);
        try
        {
            bool skipped = ComposeTable.SkipForWindow();
            Assert.Equal(players is null, skipped);
            Assert.Equal(players ?? "/dev/null", ComposeTable.Current());
            ComposeTable.Restore(skipped);
            Assert.Equal(players, ComposeTable.Current());
        }
        finally
        {
            Set(null);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static void Set(string? value)
    {
        if (value is null)
        {
            UnsetEnv("XCOMPOSEFILE");
        }
        else
        {
            SetEnv("XCOMPOSEFILE", value, 1);
        }
    }
}

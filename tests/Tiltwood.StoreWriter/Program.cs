using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;

// Writes to a settings store as fast as it can until it is killed; the store tests kill it mid-write.
var store = new SettingsStore(args[0], new Log(quiet: true));
for (int i = 1; ; i++)
{
    store.SetInt("SavedScene", i % 33);
    store.SetInt("Counter", i);
    if (i == 20)
    {
        Console.WriteLine("writing");
    }
}

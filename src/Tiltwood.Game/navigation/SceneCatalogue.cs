namespace Tiltwood.Game.Navigation;

/// <summary>The scenes the game loads, and the one value it keeps between runs.</summary>
public static class SceneCatalogue
{
    /// <summary>The main menu, loaded by name after the last level.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The main menu's place in the build list; as a saved value it means "no level saved".</summary>
    public const int MainMenuIndex = 0;

    /// <summary>Where the start button always begins.</summary>
    public const string FirstLevel = "Scene01";

    /// <summary>The settings key of the saved level: the build index of the level to continue.</summary>
    public const string SavedSceneKey = "SavedScene";

    /// <summary>A level's scene name: "Scene" and the level in two digits ("Scene07").</summary>
    public static string LevelScene(int level) => $"Scene{level:00}";
}

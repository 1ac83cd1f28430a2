namespace Tiltwood.Game.Navigation;

/// <summary>The in-level menu button: saves the level being played, then shows the main menu.</summary>
public sealed class Menu : Behaviour
{
    private int currentSceneIndex;

    internal int CurrentSceneIndex => currentSceneIndex;

    public void LoadMainMenu()
    {
        // Read before the load is asked for, so the level is saved and never the menu.
        int index = Scenes.ActiveSceneBuildIndex;
        currentSceneIndex = index;
        try
        {
            Store.SetStoredInt(SceneCatalogue.SavedSceneKey, index);
        }
        catch (StoreWriteException ex)
        {
            // The player stays in the level and the old saved value stands.
            Log.Error($"the level (build index {index}) could not be saved, so the main menu is not shown: {ex.Message}");
            return;
        }
        Scenes.LoadSceneByIndex(SceneCatalogue.MainMenuIndex);
    }
}

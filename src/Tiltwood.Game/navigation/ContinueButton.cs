namespace Tiltwood.Game.Navigation;

/// <summary>The continue button: loads the saved level from its beginning; with none saved it does nothing.</summary>
public sealed class ContinueButton : Behaviour
{
    private int sceneToContinue;

    internal int SceneToContinue => sceneToContinue;

    public void ContinueGame()
    {
        int value = Store.GetStoredInt(SceneCatalogue.SavedSceneKey);
        sceneToContinue = value;
        // An index outside the build list reaches the scene service, which keeps the running scene.
        if (value != SceneCatalogue.MainMenuIndex)
        {
            Scenes.LoadSceneByIndex(value);
        }
    }
}

namespace Tiltwood.Game.Navigation;

/// <summary>The start button: the game always begins at level 1; the saved level is left alone.</summary>
public sealed class Start : Behaviour
{
    public void sstartthegame() => Scenes.LoadSceneByName(SceneCatalogue.FirstLevel);
}

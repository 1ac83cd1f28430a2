using Tiltwood.Engine.Scenes;

namespace Tiltwood.Game.Platform;

/// <summary>The scene loader of a ghost: it never leaves its board, and a wish to (a restart, the next board) ends the replay.</summary>
internal sealed class GhostScenes(SceneService scenes) : ISceneLoader
{
    /// <summary>True once the board asked for another scene, or for itself again.</summary>
    public bool WouldLeave { get; private set; }

    public void LoadSceneByName(string sceneName) => WouldLeave = true;

    public void LoadSceneByIndex(int buildIndex) => WouldLeave = true;

    public int ActiveSceneBuildIndex => scenes.ActiveSceneBuildIndex;

    public string ActiveSceneName => scenes.ActiveSceneName;
}

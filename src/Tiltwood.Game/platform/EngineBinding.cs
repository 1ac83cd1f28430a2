/*
 * Adapts the engine's services to the small interfaces the game's components use, such as
 * ISceneLoader, ISettingsStore and IDeviceInput. Most members forward directly. The others
 * translate at the boundary: a failed settings write becomes the game's own exception, a back key
 * taken by a panel is hidden, and an address is checked before it is opened.
 */
using Tiltwood.Engine;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.UI;
using Tiltwood.Game.Pause;
using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Platform;

internal sealed class EngineScenes(SceneService scenes) : ISceneLoader
{
    public void LoadSceneByName(string sceneName) => scenes.LoadSceneByName(sceneName);

    public void LoadSceneByIndex(int buildIndex) => scenes.LoadSceneByIndex(buildIndex);

    public int ActiveSceneBuildIndex => scenes.ActiveSceneBuildIndex;

    public string ActiveSceneName => scenes.ActiveSceneName;
}

internal sealed class EngineOptions(OptionsStore store) : IOptions
{
    /// <summary>
    /// Looked up once and kept: for an in-memory store opened without the game's part, Of makes a
    /// new part on each call, and a choice set on one would be missing from the next. A file-backed
    /// store without the part makes this constructor throw.
    /// </summary>
    private readonly OptionsPart<Options.GameChoices> _choices = GameChoicesFile.Of(store);

    public PlayerOptions Current => store.Current;

    public void Set(PlayerOptions options) => store.Set(options);

    public Options.GameChoices Choices => _choices.Current;

    public void Set(Options.GameChoices choices) => _choices.Set(choices);
}

internal sealed class EngineProgress(ProgressStore store) : IProgress
{
    public BoardProgress Of(string scene) => store.Of(scene);

    /// <summary>
    /// The store takes the medal as a number, so renumbering Facts.Medal changes what is passed for
    /// each medal.
    /// </summary>
    public void Record(string scene, bool won, double seconds, Facts.Medal medal, bool assisted) => store.Record(scene, won, seconds, (int)medal, assisted);
}

internal sealed class EnginePanels(PanelStack panels) : IPanels
{
    public Panel? Top => panels.Top;

    public void Open(Panel panel) => panels.Push(panel);

    public bool HasKeys => panels.KeysPanel is not null;

    public void OpenKeys()
    {
        // KeysPanel is a factory, so each opening pushes the panel it returns; when it is null
        // nothing happens, which callers can tell beforehand from HasKeys.
        if (panels.KeysPanel is { } keys)
        {
            panels.Push(keys());
        }
    }
}

internal sealed class EngineSettings(SettingsStore store) : ISettingsStore
{
    public void SetStoredInt(string key, int value)
    {
        try
        {
            store.SetInt(key, value);
        }
        catch (SettingsWriteException ex)
        {
            // Lets game code catch a failed write without knowing the engine's exception type; the
            // message and the cause are kept.
            throw new StoreWriteException(ex.Message, ex);
        }
    }

    public int GetStoredInt(string key) => store.GetInt(key);
}

/// <summary>
/// PauseControl reads the runtime's input itself, not this filtered view. Through this one, a
/// swallowed Escape would look released on the next frame and clear BackKeySwallowed while the key
/// was still down.
/// </summary>
internal sealed class EngineInput(InputState input, PauseControl pause) : IDeviceInput
{
    public Vector3 Acceleration => input.Acceleration;

    // A back-key press that a panel took is not the game's to see.
    public bool IsKeyHeld(string keyName) =>
        input.IsKeyHeld(keyName) && !(pause.BackKeySwallowed && keyName == PauseControl.BackKey);
}

internal sealed class EngineApplication(GameRuntime runtime) : IApplication
{
    public void QuitApplication() => runtime.Quit(0);

    public void OpenUrl(string url)
    {
        // Only web pages leave the game: an address from a bad build must not reach a file or program opener.
        if (!GameConfig.IsWebAddress(url))
        {
            runtime.Log.Warning($"not opening \"{url}\": only http and https addresses are opened");
            return;
        }
        // A web address that could not be opened is told to the player, whereas a refused one
        // above only leaves a log line.
        if (!runtime.Application.OpenUrl(url))
        {
            runtime.Toast.Show(runtime.Texts["toast.webPage"]);
        }
    }
}

internal sealed class EngineLog(Log log) : IGameLog
{
    public void Info(string message) => log.Info(message);

    public void Warning(string message) => log.Warning(message);

    public void Error(string message) => log.Error(message);
}

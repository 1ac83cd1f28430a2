using Tiltwood.Game.Progress;

namespace Tiltwood.Game.Platform;

/// <summary>Moving between scenes. A load returns at once; the switch happens before the next frame's steps.</summary>
public interface ISceneLoader
{
    void LoadSceneByName(string sceneName);

    void LoadSceneByIndex(int buildIndex);

    int ActiveSceneBuildIndex { get; }

    /// <summary>The scene being played, or "" before the first.</summary>
    string ActiveSceneName { get; }
}

/// <summary>The player's options, the platform's and the game's own, kept between runs; a change applies at once.</summary>
public interface IOptions
{
    PlayerOptions Current { get; }

    void Set(PlayerOptions options);

    /// <summary>The game's own choices, kept in the same file.</summary>
    Options.GameChoices Choices { get; }

    void Set(Options.GameChoices choices);
}

/// <summary>The player's record of the boards, kept between runs.</summary>
public interface IProgress
{
    BoardProgress Of(string scene);

    /// <summary>
    /// Notes a run that ended, won in <paramref name="seconds"/> with <paramref name="medal"/> or lost,
    /// and stores the record; an <paramref name="assisted"/> win sets no best time nor medal.
    /// </summary>
    void Record(string scene, bool won, double seconds, Facts.Medal medal, bool assisted);
}

/// <summary>The cards of the player's interface above the board; one that pauses holds the board still while open.</summary>
public interface IPanels
{
    /// <summary>The panel on top, or null.</summary>
    Panel? Top { get; }

    /// <summary>Opens a panel on top of the others; it takes effect from this frame.</summary>
    void Open(Panel panel);

    /// <summary>True on hosts with keys to bind (the window).</summary>
    bool HasKeys { get; }

    /// <summary>Opens the host's key bindings panel, where there is one.</summary>
    void OpenKeys();
}

/// <summary>The key-value store that outlives the application.</summary>
public interface ISettingsStore
{
    /// <exception cref="StoreWriteException">The value could not be stored; the old one stays.</exception>
    void SetStoredInt(string key, int value);

    /// <summary>The stored value, or 0 for a missing key.</summary>
    int GetStoredInt(string key);
}

/// <summary>The device's sensors and keys as of the current frame.</summary>
public interface IDeviceInput
{
    /// <summary>In units of standard gravity.</summary>
    Vector3 Acceleration { get; }

    bool IsKeyHeld(string keyName);
}

/// <summary>What the game asks of the application around it.</summary>
public interface IApplication
{
    /// <summary>Ends the application with exit code 0.</summary>
    void QuitApplication();

    /// <summary>Opens a web page in the system browser; the game keeps running.</summary>
    void OpenUrl(string url);
}

/// <summary>The diagnostic log. Safe from any thread: ad events arrive on the networks' threads.</summary>
public interface IGameLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}

/// <summary>The settings store could not hold a value.</summary>
public sealed class StoreWriteException(string message, Exception inner) : IOException(message, inner);

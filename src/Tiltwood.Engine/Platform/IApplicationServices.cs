namespace Tiltwood.Engine.Platform;

/// <summary>What the application can ask of the system around it.</summary>
public interface IApplicationServices
{
    /// <summary>Opens a web page in the system browser without waiting for it.</summary>
    void OpenUrl(string url);
}

namespace Tiltwood.Engine.Platform;

/// <summary>What the application can ask of the system around it.</summary>
public interface IApplicationServices
{
    /// <summary>Opens a web page in the system browser without waiting for it; false when the system could not be asked.</summary>
    bool OpenUrl(string url);
}

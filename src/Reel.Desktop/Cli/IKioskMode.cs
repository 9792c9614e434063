using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>What "--kiosk" turns on for an unattended showing.</summary>
public interface IKioskMode
{
    /// <summary>
    /// Called once, after the first frame has loaded the first scene; <paramref name="library"/> is the content
    /// the scenes came from (none for scenes made in code).
    /// </summary>
    void Enable(Engine engine, ContentLibrary? library);
}

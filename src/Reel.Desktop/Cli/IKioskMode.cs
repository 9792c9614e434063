using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>What "--kiosk" turns on for an unattended showing.</summary>
public interface IKioskMode
{
    /// <summary>Called once after the engine is made and before the first scene loads.</summary>
    void Enable(Engine engine);
}

using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>
/// Kiosk mode from content: an instance of the object template "Kiosk", kept for the whole run. Without such a
/// template the program says so in one line and runs normally.
/// </summary>
internal sealed class TemplateKiosk : IKioskMode
{
    /// <summary>The template's name in content/templates.</summary>
    public const string TemplateName = "Kiosk";

    public void Enable(Engine engine, ContentLibrary? library)
    {
        if (library is null || !library.TemplateNames.Contains(TemplateName))
        {
            engine.Log.Write("Kiosk mode: there is no content template named \"" + TemplateName + "\" (content/templates/"
                + TemplateName + ".yaml); running normally.");
            return;
        }

        // A template with errors reports them itself and gives none.
        if (library.GetTemplate(engine, TemplateName) is not { } template)
        {
            return;
        }

        Node kiosk = engine.Instantiate(template);
        kiosk.SurvivesSceneLoads = true;
        engine.Log.Write("Kiosk mode: made " + kiosk.Name + " from the \"" + TemplateName + "\" template.");
    }
}

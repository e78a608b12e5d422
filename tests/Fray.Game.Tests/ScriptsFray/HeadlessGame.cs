namespace Fray.Game.Tests.ScriptsFray;

/// <summary>Runs the whole program headless and puts back the process-wide seams and battle statics it changes.</summary>
public static class HeadlessGame
{
    public static void Run(GameApp app)
    {
        var tables = TableDatabase.TextLoader;
        var scripts = JavaScriptLoader.Files;
        try
        {
            app.Run();
        }
        finally
        {
            TableDatabase.TextLoader = tables;
            JavaScriptLoader.Files = scripts;
            XResource.Reset();
            AtlasMgr.Reset();
            MissionSetup.FixedSeedIndex = null;
            FightData.Clear();
            UIDataTransfer.Clear();
            UIDataTransfer.UIEvents.Clear();
            ScriptLabels.Clear();
        }
    }
}

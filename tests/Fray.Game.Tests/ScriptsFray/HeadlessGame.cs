namespace Fray.Game.Tests.ScriptsFray;

/// <summary>Runs the whole program headless and puts back the process-wide seams and battle statics it changes.</summary>
public static class HeadlessGame
{
    public static void Run(GameApp app)
    {
        var tables = TableDatabase.TextLoader;
        var scripts = JavaScriptLoader.Files;
        // A fresh program has no battle yet, whatever earlier tests left in the battle statics.
        UIDataTransfer.InFight = false;
        SceneFight.fps = 0;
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
            // The run ends with its battle scene still loaded.
            UIDataTransfer.InFight = false;
            SceneFight.fps = 0;
        }
    }
}

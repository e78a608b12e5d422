namespace Fray.Game.Tests.ScriptsFray;

/// <summary>Runs the whole program headless and puts back the process-wide seams and battle statics it changes.</summary>
public static class HeadlessGame
{
    public static void Run(GameApp app)
    {
        var tables = TableDatabase.TextLoader;
        var scripts = JavaScriptLoader.Files;
        // A fresh program has no battle yet, whatever earlier tests left in the battle statics (the app, made before,
        // already holds its battle world and seed).
        BattleStatics.LeaveBattle();
        try
        {
            app.Run();
        }
        finally
        {
            TableDatabase.TextLoader = tables;
            JavaScriptLoader.Files = scripts;
            // The start-up's statics, then the battle's: the run ends with its battle scene still loaded.
            Startup.StartupStatics.Reset();
            BattleStatics.Reset();
        }
    }
}

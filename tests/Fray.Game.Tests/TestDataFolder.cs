using System.Runtime.CompilerServices;

namespace Fray.Game.Tests;

// The in-process runs write saves, settings and logs. They go to a folder of this test run's own, never the
// user's data folder: a run starts as a first start does, and what one run leaves cannot steer the next.
static class TestDataFolder
{
#pragma warning disable CA2255 // the folder must be chosen before any test touches the storage's statics
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fray-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Fray.Engine.Device.AppFolders.PersistentDataPath = folder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}

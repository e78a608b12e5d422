using System.Collections.Concurrent;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Fray.Game.Tests.ProgramRunsFirstFramework", "Fray.Game.Tests")]
[assembly: TestCollectionOrderer("Fray.Game.Tests.ProgramRunsLastOrderer", "Fray.Game.Tests")]

namespace Fray.Game.Tests;

// Whole sessions of battles played by the built program take minutes each, in processes of their own, while the tests
// that share this process's statics run one class at a time once the parallel ones are done. So the program runs that
// the chosen tests read are started before any test runs, the tests that read them run last, and everything else runs
// meanwhile: the run takes about as long as its longest program run, not that plus the rest.

/// <summary>A test class whose tests read long runs of the built program, started by <see cref="StartRuns"/>.</summary>
public interface IReadsProgramRuns
{
    /// <summary>Starts the program runs (each at most once) that the named tests of the class await.</summary>
    static abstract void StartRuns(IReadOnlySet<string> tests);
}

/// <summary>The classes that read program runs: after every other test, so the rest of the tests run while the
/// programs play.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgramRunCollection
{
    public const string Name = "Program runs, read last";
}

/// <summary>Program runs by name, each started once, by whichever asks first.</summary>
public static class ProgramRuns
{
    static readonly ConcurrentDictionary<string, Lazy<Task<object>>> Runs = new(StringComparer.Ordinal);

    /// <summary>The run of this name: started now on the thread pool unless it already was.</summary>
    public static async Task<T> Get<T>(string name, Func<Task<T>> start) where T : class =>
        (T)await Runs.GetOrAdd(name, _ => new Lazy<Task<object>>(() => Task.Run(async () => (object)await start()))).Value;
}

/// <summary>The standard framework, but the chosen tests' program runs start before the first test.</summary>
public sealed class ProgramRunsFirstFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var cases = testCases.ToList();
            var starts = cases.GroupBy(c => c.TestMethod.TestClass.Class.ToRuntimeType())
                .Where(chosen => chosen.Key is { } type && typeof(IReadsProgramRuns).IsAssignableFrom(type))
                .Select(chosen => (Type: chosen.Key!, Tests: chosen.Select(c => c.TestMethod.Method.Name).ToHashSet(StringComparer.Ordinal)))
                .ToList();
            if (starts.Count > 0)
            {
                _ = Task.Run(() =>
                {
                    WaitForTheEngineTests();
                    foreach (var (type, tests) in starts) StartMethod.MakeGenericMethod(type).Invoke(null, [tests]);
                });
            }
            base.RunTestCases(cases, executionMessageSink, executionOptions);
        }

        // The engine's tests time their frames (script calls handed between threads within a millisecond), and the
        // test command runs them beside these: the program runs wait until that test process of this source tree has
        // ended (at most a minute) rather than load the machine under it. A run that reads them first starts it anyway.
        static void WaitForTheEngineTests()
        {
            if (!OperatingSystem.IsLinux()) return;
            var engineTests = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Fray.Engine.Tests", "bin"));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromMinutes(1) && Running(engineTests)) Thread.Sleep(200);
        }

        static bool Running(string programFolder)
        {
            foreach (var process in Directory.EnumerateDirectories("/proc"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(process, "cmdline")).Contains(programFolder, StringComparison.Ordinal)) return true;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            return false;
        }

        static readonly MethodInfo StartMethod = typeof(Executor).GetMethod(nameof(Start), BindingFlags.NonPublic | BindingFlags.Static)!;

        static void Start<T>(HashSet<string> tests) where T : IReadsProgramRuns => T.StartRuns(tests);
    }
}

/// <summary>The standard order of the test collections, with the one that reads the program runs at the end.</summary>
public sealed class ProgramRunsLastOrderer : ITestCollectionOrderer
{
    readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(c => c.DisplayName.Contains(ProgramRunCollection.Name, StringComparison.Ordinal));
}

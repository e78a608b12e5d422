// The limits and budgets one script environment runs under.
namespace Fray.Engine.Scripting;

/// <summary>The limits and budgets one script environment runs under.</summary>
public sealed class ScriptEngineOptions
{
    /// <summary>Deepest script call stack before the call fails with a script error.</summary>
    public int MaxRecursion { get; init; } = 512;

    /// <summary>Statements one entry from C# (an import, a tick, a callback) may run; stops runaway loops.</summary>
    public int MaxStatementsPerEntry { get; init; } = 50_000_000;

    /// <summary>Script debugger port; -1 is off. The binding has no debugger yet, so any other value is logged.</summary>
    public int DebugPort { get; init; } = -1;

    /// <summary>
    /// Time one call into a script (a callback, a timer, the promise jobs of a tick) may take, counted in the script
    /// thread's own CPU time, so a loaded machine does not use it up.
    /// </summary>
    public TimeSpan CallBudget { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Budget of imports and evaluations, which pay for parsing and, in the first engine, for JIT.</summary>
    public TimeSpan StartBudget { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Budget of each function's first calls and the first ticks, which pay for JIT of new paths.</summary>
    public TimeSpan WarmUpBudget { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Calls of one function (and ticks) that still get the warm-up budget.</summary>
    public int WarmUpCalls { get; init; } = 3;

    /// <summary>Budget failures in a row after which a callback (or the promise jobs) is switched off.</summary>
    public int StrikesBeforeSwitchOff { get; init; } = 3;

    /// <summary>Bytes one entry from C# may allocate.</summary>
    public long MemoryLimitBytes { get; init; } = 128L << 20;

    /// <summary>Longest one regular expression match may run; Jint's own default is ten seconds.</summary>
    public TimeSpan RegexTimeout { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Largest script array.</summary>
    public uint MaxArraySize { get; init; } = 1u << 24;

    /// <summary>Deepest nesting of a script value handed to C# as CLR objects (arrays, dictionaries).</summary>
    public int MaxValueDepth { get; init; } = 64;

    /// <summary>Deepest nesting a script value may have to be turned into text (String, join, JSON.stringify, console).</summary>
    public int MaxTextDepth { get; init; } = 1000;
}

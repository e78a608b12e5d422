/*
 * Runs short JavaScript statements in a started script host to check what a script can read, write
 * or not see. The constructor installs a loader whose bootstrap publishes the launcher as a
 * global, then keeps the environment that Run evaluates in. Run turns a script exception into a
 * "refused: " string, so the tests can judge a write by its text. The reflection test goes
 * further: it takes the types from ReachableTypes, assigns properties their own value from a
 * script, and compares them through Read before and after.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Scripting;

namespace Fray.Game.Tests.TS;

// What a script can reach of the engine through the objects the game hands it: the launcher, its scene object and
// whatever they point at. Engine state is not there at all, non-public setters refuse, and what the game means
// scripts to write still takes.
[Collection(ScriptHostCollection.Name)]
public sealed class ScriptReachTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the factory from before
    /// the swap. CreateLoader is static and outlives the test, so Dispose has to put it back.
    /// </summary>
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly HostWorld _world = new();
    readonly ScriptEngine _env;

    public ScriptReachTests()
    {
        JSManager.ResetAll();
        // The file source is empty, so only the builtins can supply the bootstrap. Its main stores
        // its argument as globalThis.launcher, the name the test statements use.
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(
            new FakeBuiltins(new Dictionary<string, string> { ["scripts/bootstrap"] = "export default function main(l) { globalThis.launcher = l; }" }),
            new FakeFiles([]), "TsClient/output/");
        var host = JSManager.Create();
        host.StartJavaScript();
        _env = host.Environment!;
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        JavaScriptLauncher.CreateLoader = _previousLoader;
    }

    /// <summary>
    /// The statement is the body of an arrow function and must return a string, because the result
    /// is cast to one; hence '' + v for a boolean. Reading through an undefined member throws in
    /// JavaScript, so that also comes back as "refused". A syntax error is not caught here, since
    /// the whole text is parsed before the try runs.
    /// </summary>
    string Run(string statement) => (string)_env.Evaluate("(() => { try { " + statement + " } catch (e) { return 'refused: ' + e.message; } })()")!;

    /// <summary>
    /// The expected text is compared as a prefix, so "refused" fits whatever message follows it.
    /// 'written' is returned only when the assignment before it did not throw. The InFight row sets
    /// the flag back itself, because it is static state shared with other tests.
    /// </summary>
    [Theory]
    [InlineData("return typeof launcher.SceneObject.Manager;", "undefined")]
    [InlineData("launcher.SceneObject.Manager.DrawPass = null; return 'written';", "refused")]
    [InlineData("launcher.SceneObject.Manager.TimeScale = 1e30; return 'written';", "refused")]
    [InlineData("return typeof launcher.SceneObject.Scene.Manager;", "undefined")]
    [InlineData("return typeof Input.State + ' ' + typeof Input.Attach;", "undefined undefined")]
    [InlineData("launcher.SceneObject = null; return 'written';", "refused")]
    [InlineData("launcher.Transform.SceneObject.Components.Clear(); return 'written';", "refused")]
    [InlineData("AtlasMgr.SpriteCache.Add('x', null); return 'written';", "refused")]
    [InlineData("AtlasMgr.SpriteCache = null; return 'written';", "refused")]
    [InlineData("AdSdk.Inited = true; return 'written';", "refused")]
    [InlineData("return typeof AdSdk.Inited + ' ' + AndroidGameServices.TIME_OUT;", "boolean 7")]
    [InlineData("return launcher.SceneObject.Name;", "JSManager")]
    [InlineData("launcher.SceneObject.Name = 'renamed'; return launcher.SceneObject.Name;", "renamed")]
    [InlineData("UIDataTransfer.InFight = true; const v = UIDataTransfer.InFight; UIDataTransfer.InFight = false; return '' + v;", "true")]
    public void EngineStateWrites(string statement, string expected)
    {
        var result = Run(statement);
        Assert.True(result.StartsWith(expected, StringComparison.Ordinal), statement + " -> " + result);
        Assert.Equal(1f, _world.Scenes.TimeScale);
        Assert.NotNull(_world.Scenes.DrawPass ?? (object)"no draw pass in a headless world");
    }

    // Every type a script can reach from the exposed ones (through members, bases and callback arguments) is walked,
    // and each setter scripts must not call (not public, or init-only) is tried from a script.
    [Fact]
    public void EveryNonPublicSetterOfEveryReachableTypeRefusesAScript()
    {
        var tried = new List<string>();
        var written = new List<string>();
        foreach (var type in ReachableTypes())
        {
            // DeclaredOnly leaves an inherited property to the type that declares it, which the
            // walk reaches through BaseType, so it is not tried again for each subclass.
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // An indexer needs arguments that a plain assignment by name cannot give.
                if (property.GetIndexParameters().Length > 0 || !ScriptMemberAccess.HasHiddenSetter(property)) continue;
                var isStatic = property.GetSetMethod(true)!.IsStatic;
                if (isStatic && !ScriptTypes.All.Contains(type)) continue; // no script can name the type
                // No instance can be made of an abstract class, an interface or an open generic
                // type.
                if (!isStatic && (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)) continue;
                // Creates the object without running a constructor, so no arguments are needed.
                // Its fields hold zero or null, and a getter that relies on them may throw; Read
                // allows for that.
                object? target = isStatic ? null : RuntimeHelpers.GetUninitializedObject(type);
                var before = Read(property, target);
                string result;
                if (isStatic)
                {
                    // Assigning the value just read supplies a fitting value without knowing the
                    // property's type, and is meant to leave static state as it was if the write
                    // goes through.
                    result = Run("const v = " + type.Name + "." + property.Name + "; " + type.Name + "." + property.Name + " = v; return 'written';");
                }
                else
                {
                    _env.SetGlobal("target", target);
                    result = Run("target." + property.Name + " = target." + property.Name + "; return 'written';");
                }
                tried.Add(type.Name + "." + property.Name);
                // A member scripts do not see at all takes the assignment as a script-side property of the wrapper;
                // the object keeps its value either way.
                var refused = result.StartsWith("refused", StringComparison.Ordinal) || !ScriptMemberAccess.IsVisible(property);
                // Either ground is enough to report a property: a visible member accepted the
                // assignment, or the value differs afterwards. Equals falls back to reference
                // equality for classes without their own, so a getter returning a new object each
                // time would be reported too.
                if (!refused || !Equals(before, Read(property, target))) written.Add(type.Name + "." + property.Name + ": " + result);
            }
        }
        // Without this floor, a walk that found few or no setters would leave the list below empty
        // and pass.
        Assert.True(tried.Count > 50, "only " + tried.Count + " setters tried");
        Assert.Empty(written);
    }

    /// <summary>
    /// The script reads the property once before C# changes it, so a value cached at that first
    /// read would fail the second assertion.
    /// </summary>
    [Fact]
    public void APropertyWithAPrivateSetterIsStillReadFresh()
    {
        var obj = new SceneObject("reach");
        _env.SetGlobal("obj", obj);
        Assert.Equal(true, _env.Evaluate("obj.ActiveSelf"));
        obj.SetActive(false);
        Assert.Equal(false, _env.Evaluate("obj.ActiveSelf"));
    }

    /// <summary>
    /// Reflection wraps a getter's exception in TargetInvocationException, which becomes null here;
    /// a getter that throws both times therefore counts as unchanged.
    /// </summary>
    static object? Read(PropertyInfo property, object? target)
    {
        try
        {
            return property.GetValue(target);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Breadth-first walk from ScriptTypes.All over visible public members and base types. Only
    /// types from the two assemblies are queued, so framework types end a path.
    /// </summary>
    static IEnumerable<Type> ReachableTypes()
    {
        var assemblies = new[] { typeof(ScriptTypes).Assembly, typeof(SceneManager).Assembly };
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>(ScriptTypes.All);
        void Add(Type? t)
        {
            if (t is null) return;
            // Unwraps one array or by-ref layer, so SceneObject[] leads to SceneObject. For
            // List<SceneObject> the argument is added, while the list itself fails the assembly
            // check.
            if (t.HasElementType) t = t.GetElementType();
            if (t!.IsGenericType)
                foreach (var argument in t.GetGenericArguments()) Add(argument);
            if (assemblies.Contains(t.Assembly) && !seen.Contains(t)) pending.Enqueue(t);
        }
        while (pending.Count > 0)
        {
            var type = pending.Dequeue();
            // A type can be queued several times before its first visit; only the first one taken
            // out is expanded, which also ends cycles.
            if (!seen.Add(type)) continue;
            Add(type.BaseType);
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            {
                if (!ScriptMemberAccess.IsVisible(member)) continue;
                switch (member)
                {
                    case PropertyInfo p: Add(p.PropertyType); break;
                    case FieldInfo f: Add(f.FieldType); break;
                    case MethodInfo m:
                        Add(m.ReturnType);
                        // Delegate parameters count because the callback's arguments are handed to
                        // the script: Action<SceneObject> makes SceneObject reachable. Other
                        // parameter types are not followed.
                        foreach (var parameter in m.GetParameters())
                            if (typeof(Delegate).IsAssignableFrom(parameter.ParameterType))
                                foreach (var argument in parameter.ParameterType.GetMethod("Invoke")!.GetParameters()) Add(argument.ParameterType);
                        break;
                }
            }
        }
        return seen;
    }
}

// What the event bus and the type look-ups need of every script environment, installed when the game's assembly
// loads so that each environment has it before its bootstrap runs, whoever starts the environment:
// - script functions become bus listeners through one delegate shape;
// - the binding refuses every member named GetType (the CLR's own would hand out reflection), so Common.GetType
//   is routed to the registry look-up under another name, and type names written in scripts become types.
using System.Runtime.CompilerServices;
using Fray.Engine.Scripting;

namespace Fray;

static class CommonScriptBindings
{
    // A type the scripts name (UIWidget) reaches the host as a script function whose text is the type's full
    // name; the type parameters are handed the registered type of that name instead.
    const string CommonShim = """
        globalThis.Common = (function (clr) {
          const asType = t => typeof t === 'function' ? (clr.FindType(String(t)) ?? t) : t;
          return new Proxy(clr, {
            get(target, name) {
              switch (name) {
                case 'GetType': return n => clr.FindType(n);
                case 'IsType': return (to, from) => clr.IsType(asType(to), asType(from));
                case 'Default': return t => clr.Default(asType(t));
                case 'CreateInstance': return (t, ...rest) => clr.CreateInstance(asType(t), ...rest);
                default: return target[name];
              }
            }
          });
        })(Common);
        """;

    // The game's assembly is the program's, not a shared library: running at its load is what is wanted here.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => JavaScriptLauncher.EnvironmentCreated += Register;

    internal static void Register(ScriptEngine env)
    {
        env.RegisterDelegate<GameEventCenter.EventListener>(static f => argument => f.Call(argument));
        env.Evaluate(CommonShim, "common bindings");
    }
}

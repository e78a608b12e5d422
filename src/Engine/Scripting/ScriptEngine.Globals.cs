// The script engine's globals: timers, the console and the limits on turning values into text.
using Fray.Engine.Diagnostics;
using Jint;
using Jint.Native;
using Jint.Native.Function;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Interop;

namespace Fray.Engine.Scripting;

public sealed partial class ScriptEngine
{
    // Already on the script thread (inside the tick); each timer gets a budget of its own.
    void RunTimer(JsValue callback, JsValue[] arguments)
    {
        if (WrapFunction(callback, "timer") is { } function) CallGuarded(function, arguments);
    }

    void InstallGlobals()
    {
        var console = new JsObject(_engine);
        console.Set("log", Clr("log", (_, args) => Write(LogLevel.Info, args)));
        console.Set("info", Clr("info", (_, args) => Write(LogLevel.Info, args)));
        console.Set("debug", Clr("debug", (_, args) => Write(LogLevel.Info, args)));
        console.Set("warn", Clr("warn", (_, args) => Write(LogLevel.Warning, args)));
        console.Set("error", Clr("error", (_, args) => Write(LogLevel.Error, args)));
        _engine.SetValue("console", console);

        _engine.SetValue("setTimeout", Clr("setTimeout", (_, args) => AddTimer(args, repeat: false)));
        _engine.SetValue("setInterval", Clr("setInterval", (_, args) => AddTimer(args, repeat: true)));
        _engine.SetValue("clearTimeout", Clr("clearTimeout", (_, args) => CancelTimer(args)));
        _engine.SetValue("clearInterval", Clr("clearInterval", (_, args) => CancelTimer(args)));
        LimitTextDepth();
    }

    // Turning a nested array into text recurses inside the built-ins once per level, and Jint's cycle check makes
    // each level cost as much as all above it: a value nested 100,000 deep freezes the frame for seconds before any
    // stack runs out. The array text built-ins count their nesting, and JSON.stringify looks at the depth first.
    void LimitTextDepth()
    {
        var arrayPrototype = _engine.Intrinsics.Array.PrototypeObject;
        foreach (var name in (string[])["join", "toString", "toLocaleString"])
        {
            if (arrayPrototype.Get(name) is not Function original) continue;
            arrayPrototype.FastSetProperty(name, new Jint.Runtime.Descriptors.PropertyDescriptor(Clr(name, (self, args) =>
            {
                if (++_textDepth > _options.MaxTextDepth)
                {
                    _textDepth--;
                    throw new JavaScriptException(_engine.Intrinsics.Error, "RangeError: array nested deeper than " + _options.MaxTextDepth + " levels cannot be turned into text");
                }
                try { return original.Call(self, args); }
                finally { _textDepth--; }
            }), writable: true, enumerable: false, configurable: true));
        }
        if (_engine.GetValue("JSON") is ObjectInstance json && json.Get("stringify") is Function stringify)
        {
            json.FastSetProperty("stringify", new Jint.Runtime.Descriptors.PropertyDescriptor(Clr("stringify", (self, args) =>
            {
                var value = args.Length > 0 ? args[0] : JsValue.Undefined;
                var replacer = args.Length > 1 ? args[1] : JsValue.Undefined;
                // An allow-list of names cannot be combined with a replacer function: the depth is checked first.
                if (replacer.IsObject() && replacer is not Function)
                {
                    CheckTextDepth(value);
                    return stringify.Call(self, args);
                }
                return stringify.Call(self, [value, DepthTrackingReplacer(replacer as Function), args.Length > 2 ? args[2] : JsValue.Undefined]);
            }), writable: true, enumerable: false, configurable: true));
        }
    }

    // Passes every member through the script's own replacer (if any) and notes how deep each object stands, so
    // a value that only grows while it is written (getters making new objects) is stopped at the same depth as
    // one built beforehand. The output is what the plain call gives.
    ClrFunction DepthTrackingReplacer(Function? user)
    {
        var depths = new Dictionary<ObjectInstance, int>(ReferenceEqualityComparer.Instance);
        return Clr("replacer", (holder, args) =>
        {
            var key = args.Length > 0 ? args[0] : JsValue.Undefined;
            var value = args.Length > 1 ? args[1] : JsValue.Undefined;
            if (user is not null) value = user.Call(holder, [key, value]);
            if (value is ObjectInstance child and not Function)
            {
                var depth = (holder is ObjectInstance parent && depths.TryGetValue(parent, out var d) ? d : 0) + 1;
                if (depth > _options.MaxTextDepth)
                    throw new JavaScriptException(_engine.Intrinsics.Error, "RangeError: value nested deeper than " + _options.MaxTextDepth + " levels cannot be turned into text");
                depths[child] = depth;
            }
            return value;
        });
    }

    void CheckTextDepth(JsValue value)
    {
        if (!WithinDepth(value, _options.MaxTextDepth))
            throw new JavaScriptException(_engine.Intrinsics.Error, "RangeError: value nested deeper than " + _options.MaxTextDepth + " levels cannot be turned into text");
    }

    ClrFunction Clr(string name, Func<JsValue, JsValue[], JsValue> body) => new(_engine, name, body);

    JsValue AddTimer(JsValue[] args, bool repeat)
    {
        if (args.Length == 0 || args[0] is not Function)
            throw new JavaScriptException(_engine.Intrinsics.TypeError, (repeat ? "setInterval" : "setTimeout") + ": callback is not a function");
        var delay = args.Length > 1 ? TypeConverter.ToNumber(args[1]) : 0;
        var extra = args.Length > 2 ? args[2..] : [];
        return JsNumber.Create(_timers.Add(args[0], delay, repeat, extra));
    }

    JsValue CancelTimer(JsValue[] args)
    {
        if (args.Length > 0 && args[0].IsNumber()) _timers.Cancel((int)args[0].AsNumber());
        return JsValue.Undefined;
    }

    JsValue Write(LogLevel level, JsValue[] args)
    {
        Log.Write(level, Format(args));
        return JsValue.Undefined;
    }

    string Format(JsValue[] args)
    {
        if (args.Length == 1) return Format(args[0]);
        var parts = new string[args.Length];
        for (var i = 0; i < args.Length; i++) parts[i] = Format(args[i]);
        return string.Join(' ', parts);
    }

    string Format(JsValue value)
    {
        if (value.IsString()) return value.AsString();
        if (value is Jint.Native.Error.ErrorInstance error)
        {
            // Jint's stack text holds only the frames; put the error's own text first.
            var stack = error.Get("stack");
            var text = TypeConverter.ToString(error);
            return stack.IsString() ? text + Environment.NewLine + stack.AsString() : text;
        }
        if (value.IsObject() && value is not Function)
        {
            try
            {
                CheckTextDepth(value);
                var json = new Jint.Native.Json.JsonSerializer(_engine).Serialize(value, JsValue.Undefined, JsValue.Undefined);
                if (json.IsString()) return json.AsString();
            }
            catch (Exception)
            {
                // Cyclic or host objects: fall back to the plain text form.
            }
        }
        return TypeConverter.ToString(value);
    }
}

// Object templates (".tpl") and scenes (".scene") are JSON content files:
//   object: { "name", "active", "layer", "tag", "position": [x,y,z], "rotation": [ex,ey,ez], "scale": [x,y,z] | s,
//             "transform": "<derived transform type>", "transformFields": { "<field>": value, ... }, "template": "<.tpl path>",
//             "components": [ { "type": "MeshRenderer", "enabled": true, "<field>": value, ... } ], "children": [ object ] }
//   template: one object;  scene: { "name", "objects": [ object ] }
// An object naming a "template" is built from it first; its own keys then override and extend it. Fields that
// hold scene objects or components take a '/' path from the template's root ("" is the root itself).
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;

namespace Fray.Engine.Scene;

/// <summary>An object tree described by a JSON content file, built into new scene objects on demand.</summary>
public sealed class ObjectTemplate
{
    /// <summary>
    /// Counts templates built from other templates, not child levels. It ends the recursion when a
    /// template names itself: depths 0 to 15 may still load one, and at depth 16 the "template" key
    /// is no longer followed and a plain object is built.
    /// </summary>
    const int MaxNesting = 16;

    /// <summary>
    /// The element must outlive the JsonDocument it was parsed from, so callers pass a clone.
    /// </summary>
    internal ObjectTemplate(string path, JsonElement root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>The template's content path.</summary>
    public string Path { get; }
    /// <summary>
    /// Read again by each build and never changed, so one template can be instantiated any number
    /// of times.
    /// </summary>
    internal JsonElement Root { get; }
    /// <summary>The root object's name: the file's "name", else the file name without its extension.</summary>
    public string Name => Root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>Parses a template from JSON text; null with a logged error when it is not a template.</summary>
    public static ObjectTemplate? Parse(string path, string json)
    {
        try
        {
            // Trailing commas and comments are accepted, so hand-edited files may contain both;
            // LoadScene uses the same options.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Template is not a JSON object: " + path);
                return null;
            }
            // The document is disposed on return, after which its elements can't be read. Clone
            // copies the data out so that Root stays usable.
            return new ObjectTemplate(path, doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            Log.Error($"Broken template {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Gives null both for a missing asset and for text that Parse rejects; each case has logged
    /// its own error by then, so callers need not log again.
    /// </summary>
    internal static ObjectTemplate? Load(SceneManager manager, string path)
    {
        var bytes = manager.Content.Read(path);
        if (bytes is null)
        {
            Log.Error("Missing template " + path);
            return null;
        }
        return Parse(path, System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// Only parses: no scene object exists until InstantiateInto is called on the result. A missing
    /// or broken file is logged and gives null.
    /// </summary>
    internal static SceneData? LoadScene(SceneManager manager, string path)
    {
        var bytes = manager.Content.Read(path);
        if (bytes is null)
        {
            Log.Error("Missing scene " + path);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Scene is not a JSON object: " + path);
                return null;
            }
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(path);
            return new SceneData(name, path, root.Clone());
        }
        catch (JsonException e)
        {
            Log.Error($"Broken scene {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>A new object built from the template, under <paramref name="parent"/> (null: at the scene root).</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        Build(SceneManager.Current, parent, worldPositionStays, null);

    /// <summary>A new object built from the template at the scene root, at the world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation) =>
        Build(SceneManager.Current, null, false, (position, rotation));

    /// <summary>
    /// The shared path of both Instantiate overloads. The order matters: build the tree, parent it,
    /// place it, set the fields, and only then activate, so that activation finds a complete tree
    /// with its fields filled in.
    /// </summary>
    internal SceneObject Build(SceneManager manager, Transform? parent, bool worldPositionStays, (Vector3, Quaternion)? pose)
    {
        var builder = new Builder(manager, Path);
        // A counter and not a flag, so a build started inside another one leaves the outer build's
        // mark in place. The finally block takes it down again even when building throws.
        manager.BuildDepth++;
        SceneObject root;
        try
        {
            root = builder.BuildObject(Root, null, 0);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            // The pose is in world space, so it is set after parenting, which could otherwise move
            // the object. It replaces the root's "position" and "rotation" from the file, while
            // "scale" stays.
            if (pose is { } p) root.Transform.SetPositionAndRotation(p.Item1, p.Item2);
            builder.ApplyFields();
        }
        finally
        {
            manager.BuildDepth--;
        }
        manager.RefreshActive(root);
        // Components were attached with awaken: false, so they have been waiting for this call; it
        // must stay after ApplyFields, or hooks would see default field values.
        manager.ActivateTree(root);
        return root;
    }

    /// <summary>
    /// A parsed scene waiting to be built. It holds the cloned root element, from which
    /// InstantiateInto reads the "objects" array.
    /// </summary>
    internal sealed class SceneData(string name, string path, JsonElement root)
    {
        public string Name { get; } = name;

        public void InstantiateInto(SceneManager manager, Scene scene)
        {
            // A scene without an "objects" array is valid and simply builds nothing.
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array) return;
            // One builder serves all the roots, so its fields are applied after the last root
            // exists and an object can refer to a root listed later in the file.
            var builder = new Builder(manager, path);
            var roots = new List<SceneObject>();
            manager.BuildDepth++;
            try
            {
                foreach (var o in objects.EnumerateArray())
                {
                    // A bad entry is skipped with a warning and the remaining objects are still
                    // built.
                    if (o.ValueKind != JsonValueKind.Object) { Log.Warning("Scene object entry is not an object in " + path); continue; }
                    roots.Add(builder.BuildObject(o, null, 0));
                }
                builder.ApplyFields();
            }
            finally
            {
                manager.BuildDepth--;
            }
            // A separate loop, so that no root is activated before all the roots exist and have
            // their fields.
            foreach (var r in roots) manager.ActivateTree(r);
            _ = scene;
        }
    }

    // Builds objects first and sets component fields after, so references to later objects resolve.
    sealed class Builder(SceneManager manager, string path)
    {
        /// <summary>
        /// Work put off until every object exists, in build order. A template's entries are queued
        /// before those of the object naming it, so when both set the same transform field, the
        /// naming object's value is written last and wins. Root is the object from which the
        /// entry's reference paths start.
        /// </summary>
        readonly List<(Component Component, JsonElement Data, SceneObject Root)> _fields = [];

        /// <summary>
        /// Builds one node with its whole subtree. A null root makes the new object its own
        /// reference root; children receive their parent's root instead. The node must be a JSON
        /// object, which the callers check before calling.
        /// </summary>
        public SceneObject BuildObject(JsonElement node, SceneObject? root, int depth)
        {
            SceneObject obj;
            if (node.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String && depth < MaxNesting)
            {
                var template = manager.LoadTemplate(tp.GetString()!);
                // The template is built with a null root, so paths inside it start at its own top
                // object wherever it is used. If it can't be loaded, a plain object takes its
                // place and the node's own keys still apply. When it loads, a "transform" key on
                // this node is not read, as the template has already fixed the transform's type.
                obj = template is null ? NewObject(node) : BuildObject(template.Root, null, depth + 1);
            }
            else
            {
                if (depth >= MaxNesting) Log.Error($"Templates nested too deep in {path}");
                obj = NewObject(node);
            }
            // For a node that names a template, this is the template's top object, so the node's
            // own component fields use paths from there too.
            root ??= obj;
            // Runs after the template's own keys were applied to the same object, which is what
            // lets this node override them. Example: a template with "layer" 3 named by a node
            // with "layer" 5 ends on layer 5.
            ApplyObjectKeys(obj, node);
            // Fields of a derived transform (an interface rectangle's anchors and size), set with the components'.
            if (node.TryGetProperty("transformFields", out var tf) && tf.ValueKind == JsonValueKind.Object) _fields.Add((obj.Transform, tf, root));
            // Components and children are added to those from the template, not matched against
            // them: a template with one MeshRenderer plus a node listing another gives two.
            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray()) AddComponent(obj, c, root);
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object) continue;
                    // The depth is passed on unchanged, so deep child trees don't use up the
                    // nesting limit; only stepping into a template adds one.
                    var child = BuildObject(c, root, depth);
                    manager.Reparent(child, obj);
                    // The child's pose from the file is local to its parent.
                }
            return obj;
        }

        /// <summary>
        /// The name given here is a placeholder that ApplyObjectKeys looks for later, so the two
        /// literals must stay the same.
        /// </summary>
        SceneObject NewObject(JsonElement node)
        {
            Transform? transform = null;
            if (node.TryGetProperty("transform", out var tt) && tt.ValueKind == JsonValueKind.String)
            {
                // An unknown name, or a component that is not a transform, gives a warning and
                // leaves the transform null, so the object is still created.
                var type = ComponentTypes.Resolve(tt.GetString()!);
                if (type is not null && typeof(Transform).IsAssignableFrom(type)) transform = (Transform)Activator.CreateInstance(type)!;
                else Log.Warning($"Unknown transform type '{tt.GetString()}' in {path}");
            }
            return new SceneObject(manager, "New Object", transform);
        }

        /// <summary>
        /// Handles the keys that belong to the object itself and passes over others such as
        /// "components" without a warning. A vector of the wrong length leaves the current value,
        /// which may come from a template.
        /// </summary>
        void ApplyObjectKeys(SceneObject obj, JsonElement node)
        {
            foreach (var p in node.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "name" when v.ValueKind == JsonValueKind.String: obj.Name = v.GetString()!; break;
                    case "tag" when v.ValueKind == JsonValueKind.String: obj.Tag = v.GetString()!; break;
                    case "layer" when v.TryGetInt32(out var layer): obj.Layer = layer; break;
                    case "active" when v.ValueKind is JsonValueKind.True or JsonValueKind.False: obj.SetActive(v.GetBoolean()); break;
                    case "position": if (FieldValues.TryVector3(v, out var pos)) obj.Transform.LocalPosition = pos; break;
                    case "rotation": if (FieldValues.TryRotation(v, out var rot)) obj.Transform.LocalRotation = rot; break;
                    case "scale":
                        // A single number scales all axes alike: 2 gives (2, 2, 2).
                        if (v.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(v.GetSingle());
                        else if (FieldValues.TryVector3(v, out var s)) obj.Transform.LocalScale = s;
                        break;
                }
            }
            // Reached with the placeholder only when neither this node nor the template gave a
            // name. A node naming "props/crate.tpl" is then called "crate".
            if (obj.Name == "New Object" && node.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
                obj.Name = System.IO.Path.GetFileNameWithoutExtension(t.GetString()!);
        }

        void AddComponent(SceneObject obj, JsonElement data, SceneObject root)
        {
            if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Log.Warning($"Component entry without a type on '{obj.Name}' in {path}");
                return;
            }
            var type = ComponentTypes.Resolve(typeName.GetString()!);
            // Transforms are refused here because the object already received its own in
            // NewObject; a derived one is chosen with the "transform" key.
            if (type is null || typeof(Transform).IsAssignableFrom(type))
            {
                Log.Error($"Unknown component type '{typeName.GetString()}' on '{obj.Name}' in {path}");
                return;
            }
            Component component;
            try
            {
                // Needs a public parameterless constructor. If there is none, or it throws, the
                // error is logged and only this component is left out.
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Component '{type.Name}' could not be created in {path}");
                return;
            }
            // Attached without waking, as its fields are still unset; Build or InstantiateInto
            // activates the tree later.
            obj.Attach(component, awaken: false);
            _fields.Add((component, data, root));
        }

        /// <summary>
        /// Call once, after the last BuildObject: references are looked up here, and an object not
        /// yet built would not be found.
        /// </summary>
        public void ApplyFields()
        {
            foreach (var (component, data, root) in _fields)
            {
                // The root differs per entry, since fields from a nested template resolve against
                // that template's top object. The path is that of the file the build began with,
                // so warnings name the outer file even for a nested template's field.
                var context = new FieldValues.Context(manager, root, path);
                foreach (var p in data.EnumerateObject())
                {
                    // Already used by AddComponent to choose the class.
                    if (p.Name == "type") continue;
                    // Handled by hand because FindMember stops before the Component base class,
                    // where Enabled is declared. The match is case-sensitive, unlike that of
                    // ordinary fields.
                    if (p.Name == "enabled")
                    {
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = p.Value.GetBoolean();
                        continue;
                    }
                    FieldValues.Set(component, p.Name, p.Value, context);
                }
            }
        }
    }
}

/// <summary>Turns JSON values of content files into component field values.</summary>
internal static class FieldValues
{
    /// <summary>
    /// What a conversion needs besides the value: the manager to load materials and templates, the
    /// root for object paths and the file path for messages.
    /// </summary>
    internal readonly record struct Context(SceneManager Manager, SceneObject Root, string Path);

    /// <summary>
    /// Used only for types that TryConvert has no case of its own for.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Each failure (no such member, a value that doesn't fit, a setter that throws) is logged as a
    /// warning and skipped, so one bad key doesn't stop the remaining ones.
    /// </summary>
    internal static void Set(Component component, string name, JsonElement value, in Context context)
    {
        var member = FindMember(component.GetType(), name);
        if (member is null)
        {
            Log.Warning($"No field '{name}' on {component.GetType().Name} in {context.Path}");
            return;
        }
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!TryConvert(value, type, context, out var converted))
        {
            Log.Warning($"Bad value for {component.GetType().Name}.{name} in {context.Path}: {value.GetRawText()}");
            return;
        }
        try
        {
            if (member is FieldInfo fi) fi.SetValue(component, converted);
            else ((PropertyInfo)member).SetValue(component, converted);
        }
        catch (Exception e)
        {
            // Reflection wraps an exception from a property setter, so the inner message is the
            // useful one.
            Log.Warning($"{component.GetType().Name}.{name} could not be set in {context.Path}: {e.InnerException?.Message ?? e.Message}");
        }
    }

    /// <summary>
    /// Goes from the most derived class upwards and asks each level only for its own members, since
    /// reflection doesn't return a base class's private fields through a derived type. The nearest
    /// match wins, and a field goes before a property on the same level.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            // A field that may not be set doesn't end the search. With a private field speed and a
            // public property Speed, the key "speed" meets the field first, rejects it and then
            // takes the property.
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(ContentFieldAttribute)))) return field;
            var prop = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            // The setter's access decides, not the property's: a public property with a private
            // setter needs the ContentField mark. Indexers are left out because they can't be set
            // without an index.
            if (prop is { CanWrite: true } && prop.GetIndexParameters().Length == 0
                && (prop.SetMethod!.IsPublic || prop.IsDefined(typeof(ContentFieldAttribute)))) return prop;
        }
        return null;
    }

    /// <summary>
    /// True with a null result means that null is the value to assign; false means that the value
    /// doesn't fit. Calls itself for the items of arrays and lists, so these may hold references,
    /// colors or vectors as well.
    /// </summary>
    internal static bool TryConvert(JsonElement v, Type type, in Context context, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // Null ends here for a nullable value type; any other value is converted as the
            // underlying type.
            if (v.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }
        try
        {
            if (type == typeof(string)) { if (v.ValueKind == JsonValueKind.String) { result = v.GetString(); return true; } return v.ValueKind == JsonValueKind.Null; }
            if (type == typeof(bool)) { if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { result = v.GetBoolean(); return true; } return false; }
            if (type == typeof(float)) { if (v.ValueKind == JsonValueKind.Number) { result = v.GetSingle(); return true; } return false; }
            if (type == typeof(double)) { if (v.ValueKind == JsonValueKind.Number) { result = v.GetDouble(); return true; } return false; }
            // Fractions and numbers out of range are rejected, not rounded or cut: 1.5 and
            // 3000000000 both fail for an int.
            if (type == typeof(int)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { result = i; return true; } return false; }
            if (type == typeof(long)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) { result = l; return true; } return false; }
            if (type.IsEnum)
            {
                // Names match in any letter case. A number is taken without checking that a member
                // has that value, so combined flags can be written as one number.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var e)) { result = e; return true; }
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) { result = Enum.ToObject(type, n); return true; }
                return false;
            }
            if (type == typeof(Vector2)) { if (TryFloats(v, 2, out var a)) { result = new Vector2(a[0], a[1]); return true; } return false; }
            if (type == typeof(Vector3)) { if (TryVector3(v, out var a)) { result = a; return true; } return false; }
            if (type == typeof(Vector4)) { if (TryFloats(v, 4, out var a)) { result = new Vector4(a[0], a[1], a[2], a[3]); return true; } return false; }
            if (type == typeof(Quaternion)) { if (TryRotation(v, out var q)) { result = q; return true; } return false; }
            if (type == typeof(Color)) { if (TryColor(v, out var c)) { result = c; return true; } return false; }
            if (type == typeof(Material))
            {
                // A string is a content path loaded through the manager, while an object defines a
                // material in place.
                if (v.ValueKind == JsonValueKind.String) { result = context.Manager.LoadMaterial(v.GetString()!); return result is not null; }
                if (v.ValueKind == JsonValueKind.Object) { result = Material.FromJson(v, context.Path); return true; }
                return false;
            }
            if (type == typeof(ObjectTemplate))
            {
                if (v.ValueKind != JsonValueKind.String) return false;
                result = context.Manager.LoadTemplate(v.GetString()!);
                return result is not null;
            }
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            {
                if (v.ValueKind == JsonValueKind.Null) return true;
                if (v.ValueKind != JsonValueKind.String) return false;
                // Works only because the builder sets fields after all objects are built. For a
                // component type, the path names the object and the component is then looked up on
                // it; if either is missing, the value is rejected.
                var target = Resolve(context, v.GetString()!);
                if (target is null) return false;
                if (type == typeof(SceneObject)) { result = target; return true; }
                result = target.GetComponent(type);
                return result is not null;
            }
            if (type.IsArray && v.ValueKind == JsonValueKind.Array)
            {
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, v.GetArrayLength());
                var i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    // One bad item rejects the whole array, so a field never receives a partly
                    // filled one; the list case below does the same.
                    if (!TryConvert(item, element, context, out var x)) return false;
                    array.SetValue(x, i++);
                }
                result = array;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
            {
                var element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in v.EnumerateArray())
                {
                    if (!TryConvert(item, element, context, out var x)) return false;
                    list.Add(x);
                }
                result = list;
                return true;
            }
            // Plain data classes (animator controllers, particle settings): the serializer, fields included.
            result = v.Deserialize(type, Json);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            // These exceptions mean that the JSON doesn't fit the type, so they become an ordinary
            // rejection that Set reports with the raw text. Others pass through to the caller.
            return false;
        }
    }

    /// <summary>
    /// Looks below the reference root first and among the scene's root objects second, so a name
    /// inside the tree wins over an equal one outside it.
    /// </summary>
    static SceneObject? Resolve(in Context context, string path)
    {
        if (path is "" or ".") return context.Root;
        var hit = context.Root.Transform.Find(path);
        if (hit is not null) return hit.SceneObject;
        // In a scene the first name may be another root object.
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in context.Root.Scene?.RootsInternal ?? [])
            if (root.Name == first)
                return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.SceneObject;
        return null;
    }

    /// <summary>
    /// The length must match exactly, which lets callers tell forms apart by trying one count after
    /// another. After false the array may be partly filled and must not be used.
    /// </summary>
    internal static bool TryFloats(JsonElement v, int count, out float[] values)
    {
        values = new float[count];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return false;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return false;
            values[i++] = item.GetSingle();
        }
        return true;
    }

    /// <summary>
    /// Gives the zero vector along with false, so callers assign the value only on true.
    /// </summary>
    public static bool TryVector3(JsonElement v, out Vector3 value)
    {
        value = default;
        if (!TryFloats(v, 3, out var a)) return false;
        value = new Vector3(a[0], a[1], a[2]);
        return true;
    }

    /// <summary>Three numbers are Euler angles in degrees, four a quaternion (x, y, z, w).</summary>
    internal static bool TryRotation(JsonElement v, out Quaternion value)
    {
        value = Quaternion.Identity;
        // The number of items alone picks the form: [0, 90, 0] is read as angles and [0, 0, 0, 1]
        // as the identity quaternion. Four numbers are taken as written, without normalizing.
        if (TryFloats(v, 3, out var e)) { value = Transform.Euler(e[0], e[1], e[2]); return true; }
        if (TryFloats(v, 4, out var q)) { value = new Quaternion(q[0], q[1], q[2], q[3]); return true; }
        return false;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    internal static bool TryColor(JsonElement v, out Color value)
    {
        value = Color.White;
        // A string is decided by the hex parser alone; the array forms are not tried after it
        // fails.
        if (v.ValueKind == JsonValueKind.String) return Color.TryParseHex(v.GetString(), out value);
        if (TryFloats(v, 3, out var c3)) { value = new Color(c3[0], c3[1], c3[2]); return true; }
        if (TryFloats(v, 4, out var c4)) { value = new Color(c4[0], c4[1], c4[2], c4[3]); return true; }
        return false;
    }
}

/*
 * Checks that templates and scenes written as JSON become live objects with the right fields,
 * references and poses. The constructor fills an in-memory content source with a material,
 * templates and a scene and builds a world on it; the tests then load by path and inspect the
 * objects made. Settings collects the kinds of field that content can set and notes what it saw in
 * Awake, while a Recorder deep in the gun shows whether that part woke up. Bad content is checked
 * through captured log messages, and the last test reads real files from a temporary folder.
 */
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Engine.Tests.Scene;

/// <summary>
/// The gun's content asks for Angry, the second value, because a field that was never set would
/// read as Calm.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>A component with one field of each kind a content file can set.</summary>
public sealed class Settings : Component
{
    /// <summary>
    /// Content writes these names with a small first letter, so "speed" sets Speed.
    /// </summary>
    public float Speed;
    public int Count;
    public bool Flag;
    public string Text = "";
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint;
    /// <summary>
    /// Content gives this and Muzzle as a path, such as "Barrel/Tip", which is looked up among the
    /// objects being built and stored as an object here and as a transform there.
    /// </summary>
    public SceneObject? Target;
    public Transform? Muzzle;
    public List<string> Names = [];
    /// <summary>
    /// Given as the path of another template; the field receives the loaded template, not an
    /// instance of it.
    /// </summary>
    public ObjectTemplate? Spawn;
    public string AwakeSaw = "";

    /// <summary>
    /// Takes a snapshot at the moment of waking. Had Awake run before the fields were set, it would
    /// read "0::", as a null reference adds no text.
    /// </summary>
    protected override void Awake() => AwakeSaw = $"{Speed}:{Target?.Name}:{Muzzle?.Name}";
}

[Collection(SceneCollection.Name)]
public class TemplateTests
{
    /// <summary>
    /// Built anew for each test, so content that one test adds is not seen by another.
    /// </summary>
    readonly SceneWorld _world;

    public TemplateTests()
    {
        Recorder.Events = [];
        var content = new MemoryContentSource();
        content.Add("Materials/Red.mat", """{ "color": "#FF0000", "floats": { "_EmissionPower": 5 }, "colors": { "_EmissionColor": [0, 0, 1] } }""");
        // The components name "Barrel/Tip" and "Barrel" before the children appear in the text, so
        // these paths can be resolved only once the whole tree stands. They start below the gun
        // and leave out its own name.
        content.Add("Templates/Gun.tpl", """
            {
              "name": "Gun",
              "position": [0, 1, 0],
              "components": [
                { "type": "Settings", "speed": 2.5, "count": 3, "flag": true, "text": "hi", "mood": "Angry",
                  "offset": [1, 2, 3], "tint": "#00FF00", "target": "Barrel/Tip", "muzzle": "Barrel",
                  "names": ["a", "b"], "spawn": "Templates/Bullet.tpl" },
                { "type": "MeshRenderer", "mesh": "Sphere", "sharedMaterial": "Materials/Red.mat" }
              ],
              "children": [
                { "name": "Barrel", "position": [0, 0, 1], "children": [ { "name": "Tip", "components": [ { "type": "Recorder" } ] } ] }
              ]
            }
            """);
        content.Add("Templates/Bullet.tpl", """{ "name": "Bullet", "components": [ { "type": "MeshRenderer", "mesh": "Cube" } ] }""");
        // The child names a template and also gives its own name, position and active flag, which
        // take the place of the gun's.
        content.Add("Templates/Turret.tpl", """
            { "name": "Turret", "children": [ { "template": "Templates/Gun.tpl", "name": "Left", "position": [-1, 0, 0], "active": false } ] }
            """);
        // The target of Pointer is Camera, another root and not a child, so the look-up has to
        // reach across the scene's roots.
        content.Add("Arena.scene", """
            { "name": "Arena", "objects": [
                { "name": "Camera", "components": [ { "type": "Camera", "fieldOfView": 40, "projection": "Orthographic" } ] },
                { "template": "Templates/Gun.tpl", "position": [5, 0, 0] },
                { "name": "Pointer", "components": [ { "type": "Settings", "target": "Camera" } ] }
            ] }
            """);
        _world = new SceneWorld(content);
    }

    [Fact]
    public void TemplateFieldsAndReferencesAreSetBeforeAwake()
    {
        var template = _world.Scenes.LoadTemplate("Templates/Gun.tpl")!;
        var gun = template.Instantiate();
        var s = gun.GetComponent<Settings>()!;

        Assert.Equal("2.5:Tip:Barrel", s.AwakeSaw);
        Assert.Equal((3, true, "hi", Mood.Angry), (s.Count, s.Flag, s.Text, s.Mood));
        Assert.Equal(new Vector3(1, 2, 3), s.Offset);
        Assert.Equal(Color.Green, s.Tint);
        // The reference must lead to the Tip of this very instance.
        Assert.Same(gun.Transform.Find("Barrel/Tip")!.SceneObject, s.Target);
        Assert.Equal(["a", "b"], s.Names);
        Assert.Equal("Bullet", s.Spawn!.Name);
        var renderer = gun.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveMesh.Sphere, renderer.Mesh);
        Assert.Equal(Color.Red, renderer.SharedMaterial!.Color);
        // No frame has run, so Instantiate itself wakes the components, down to the lowest child.
        Assert.Contains("Tip.Awake", Recorder.Events);
    }

    [Fact]
    public void InstancesShareTheMaterialAssetButNotTheirObjects()
    {
        var template = _world.Scenes.LoadTemplate("Templates/Gun.tpl")!;
        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        // Both renderers hold the same material object, so a change made to it through one
        // instance shows on the other.
        Assert.Same(a.GetComponent<MeshRenderer>()!.SharedMaterial, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Loading a path again returns the template already loaded.
        Assert.Same(template, _world.Scenes.LoadTemplate("Templates/Gun.tpl"));
    }

    [Fact]
    public void InstantiateUnderAParentOrAtAPose()
    {
        var template = _world.Scenes.LoadTemplate("Templates/Gun.tpl")!;
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        // By default the template's position (0,1,0) counts as local, which gives (10,1,0) under
        // this parent. With worldPositionStays it remains (0,1,0) in the world.
        var local = template.Instantiate(parent.Transform);
        var kept = template.Instantiate(parent.Transform, worldPositionStays: true);
        // The given position replaces the template's own and is not added to it: the result is
        // (0,0,7), not (0,1,7).
        var posed = template.Instantiate(new Vector3(0, 0, 7), Transform.Euler(0, 90, 0));

        Assert.Equal(new Vector3(10, 1, 0), local.Transform.Position);
        Assert.Equal(new Vector3(0, 1, 0), kept.Transform.Position);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        SceneObjectTests.AssertNear(new Vector3(0, 0, 7), posed.Transform.Position);
        // The child's local offset (0, 0, 1) is turned with its parent: +Z goes to +X.
        SceneObjectTests.AssertNear(new Vector3(1, 0, 7), posed.Transform.Find("Barrel")!.Position);
    }

    [Fact]
    public void NestedTemplatesTakeTheOverridesOfTheNodeThatNamesThem()
    {
        var turret = _world.Scenes.LoadTemplate("Templates/Turret.tpl")!.Instantiate();
        // The look-up goes through the transform because it also finds inactive children, and it
        // uses the overriding name, "Left" in place of "Gun".
        var left = turret.Transform.Find("Left")!.SceneObject;
        Assert.False(left.ActiveSelf);
        Assert.Equal(new Vector3(-1, 0, 0), left.Transform.LocalPosition);
        Assert.NotNull(left.GetComponent<Settings>());
        // Inactive: nothing below it woke up.
        Assert.DoesNotContain("Tip.Awake", Recorder.Events);
    }

    [Fact]
    public void ScenesLoadFromContentAndResolveReferencesAcrossRoots()
    {
        // The folder prefix and the missing extension are both accepted: this path finds the
        // content stored as "Arena.scene".
        var scene = _world.Scenes.LoadScene("Assets/Content/Arena")!;
        Assert.Equal("Arena", scene.Name);
        // Roots keep the order of the file. The second entry gives no name, so it takes the
        // template's.
        Assert.Equal(["Camera", "Gun", "Pointer"], scene.RootObjects.Select(o => o.Name));
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        Assert.Equal((40f, Projection.Orthographic), (camera.FieldOfView, camera.Projection));
        Assert.Same(camera.SceneObject, SceneObject.Find("Pointer")!.GetComponent<Settings>()!.Target);
        Assert.Equal(new Vector3(5, 0, 0), SceneObject.Find("Gun")!.Transform.Position);
    }

    [Fact]
    public void AsyncLoadsFinishOnTheNextFrameAndAdditiveKeepsTheOpenScenes()
    {
        var first = _world.Scenes.LoadScene("Arena")!;
        var op = _world.Scenes.LoadSceneAsync("Arena", LoadSceneMode.Additive);
        var called = 0;
        op.OnCompleted(_ => called++);
        // The load is still open until a frame runs, which leaves time to add the callback. That
        // frame then finishes the load and calls back once.
        Assert.False(op.IsDone);
        _world.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1, called);
        Assert.True(first.IsLoaded);
        // The same scene file is now open twice, and the one loaded first stays the active scene.
        Assert.Equal(2, _world.Scenes.Scenes.Count(s => s.Name == "Arena"));
        Assert.Same(first, _world.Scenes.ActiveScene);

        var unload = _world.Scenes.UnloadSceneAsync(op.Scene!.Path);
        _world.Frame();
        Assert.True(unload.IsDone);
        Assert.Single(_world.Scenes.Scenes, s => s.Name == "Arena");
    }

    [Fact]
    public void BadContentIsLoggedAndGivesANeutralResult()
    {
        _world.Content.Add("Broken.tpl", "{ not json");
        _world.Content.Add("Odd.tpl", """
            { "name": "Odd", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Settings", "speed": "fast", "unknownField": 1, "count": 4, "target": "Nowhere" },
                { "speed": 1 }
            ] }
            """);
        // Opened before the first load, so that messages from both loading and instantiating are
        // collected.
        using var log = Log.Capture();

        Assert.Null(_world.Scenes.LoadTemplate("Broken.tpl"));
        Assert.Null(_world.Scenes.LoadTemplate("Missing.tpl"));
        Assert.Null(_world.Scenes.LoadScene("Missing"));
        var op = _world.Scenes.LoadSceneAsync("Missing");
        _world.Frame();
        // One bad entry does not spoil the template: the parts that cannot be used are logged and
        // left out, and the rest is built.
        var odd = _world.Scenes.LoadTemplate("Odd.tpl")!.Instantiate();

        // A failed load still counts as done, so a caller waiting on IsDone is not left hanging
        // and has to look at Failed too.
        Assert.True(op is { IsDone: true, Failed: true });
        var s = odd.GetComponent<Settings>()!;
        // Speed keeps its default of 0 because "fast" is no number, and Target stays null as
        // nothing is called Nowhere. Count comes after the bad entries in the text and is still
        // set to 4.
        Assert.Equal((0f, 4, (SceneObject?)null), (s.Speed, s.Count, s.Target));
        Assert.True(log.Contains(LogLevel.Error, "Broken template Broken.tpl"));
        Assert.True(log.Contains(LogLevel.Error, "Missing template Missing.tpl"));
        Assert.True(log.Contains(LogLevel.Error, "Missing scene Missing.scene"));
        Assert.True(log.Contains(LogLevel.Error, "Unknown component type 'NoSuchComponent'"));
        Assert.True(log.Contains(LogLevel.Warning, "Bad value for Settings.speed"));
        Assert.True(log.Contains(LogLevel.Warning, "No field 'unknownField'"));
        Assert.True(log.Contains(LogLevel.Warning, "Component entry without a type"));
    }

    [Fact]
    public void TemplatesThatNameThemselvesStopAtTheNestingLimit()
    {
        // The template holds itself as a child, so building it would never end without a limit. An
        // object still comes back, along with a logged error.
        _world.Content.Add("Loop.tpl", """{ "name": "Loop", "children": [ { "template": "Loop.tpl" } ] }""");
        using var log = Log.Capture();
        var obj = _world.Scenes.LoadTemplate("Loop.tpl")!.Instantiate();
        Assert.NotNull(obj);
        Assert.True(log.Contains(LogLevel.Error, "nested too deep"));
    }

    [Fact]
    public void LooseFilesCannotBeReadFromOutsideTheRoot()
    {
        var root = Directory.CreateTempSubdirectory("fray-content").FullName;
        // A real file that can be read shows that the source works, so the nulls below are not due
        // to an empty folder.
        File.WriteAllText(Path.Combine(root, "A.tpl"), "{}");
        var source = new LooseFileContentSource(root);
        Assert.NotNull(source.Read("A.tpl"));
        // This leads to a folder beside the root whose name begins with the root's own name.
        // Compared as bare text, its full path starts with the root's path although it lies
        // outside.
        Assert.Null(source.Read("../" + Path.GetFileName(root) + "-other/A.tpl"));
        Assert.Null(source.Read("../../../../etc/passwd"));
        Assert.Null(source.Read(""));
    }
}

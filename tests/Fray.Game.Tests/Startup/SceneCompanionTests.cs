/*
 * Loads two small scenes in turn to check that InternalResource.Inst follows the newest live
 * instance, and that an object with DontDestroy moves to the persistent scene and so survives the
 * second load.
 */
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Startup;

[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class SceneCompanionTests
{
    [Fact]
    public void InternalResourceIsTheLastLiveInstanceAndDontDestroyOutlivesSceneLoads()
    {
        var world = new Fray.Game.Tests.TS.HostWorld();
        world.Content.Add("A.scene", """{ "name": "A", "objects": [ { "name": "Keep", "components": [ { "type": "DontDestroy" } ] }, { "name": "R", "components": [ { "type": "InternalResource" } ] } ] }""");
        world.Content.Add("B.scene", """{ "name": "B", "objects": [ { "name": "R2", "components": [ { "type": "InternalResource" } ] } ] }""");
        world.Scenes.LoadScene("A");
        // Kept to show that loading B replaces the instance rather than keeping the one from A.
        var first = InternalResource.Inst;
        world.Scenes.LoadScene("B");

        Assert.NotNull(world.Scenes.Find("Keep"));
        Assert.Equal(SceneManager.PersistentSceneName, world.Scenes.Find("Keep")!.Scene!.Name);
        Assert.NotSame(first, InternalResource.Inst);
        Assert.Equal("R2", InternalResource.Inst?.Name);
        // Destroyed at once, without a frame; the instance from scene A must not come back in its
        // place.
        SceneObject.DestroyImmediate(InternalResource.Inst!.SceneObject);
        // A destroyed instance is not handed out.
        Assert.Null(InternalResource.Inst);
    }
}

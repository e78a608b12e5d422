/*
 * Loads the views named by the sample tables and checks that they have the components, slots and
 * animation states that the sync code relies on. The first test walks through the table paths
 * while capturing the log; the other two drive a character's and a monster's animator by hand,
 * without a frame loop, and let StatePose move the body.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

/// <summary>Every view the sample tables name loads cleanly and carries what its sync expects.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ViewTemplateTests : IDisposable
{
    readonly BattleFixture _battle = new(load: false);

    public void Dispose()
    {
        // The resource root is static, so it is cleared here to keep it from reaching the next
        // test.
        XResource.SetUnpackedRoot(null);
        _battle.Dispose();
    }

    [Fact]
    public void EveryResourceRowAndCharacterModelLoadsWithoutAWarning()
    {
        using var log = Log.Capture();
        var paths = ResourceDeploy.GetTable()!.Select(r => r.Resource!)
            // The damage-number glyph comes from its pool, not from a view of its own.
            .Where(p => p != "UI/Battle/DamageNumber.tpl")
            .Concat(CharacterDeploy.GetDeployList().Select(c => c.Model!)).Distinct().ToList();
        foreach (var path in paths)
        {
            var view = XResource.LoadSceneObject(path);
            Assert.True(view is not null, path);
            // A view made of particles alone is accepted. The cast gives both sides of ?? a common
            // type.
            Assert.NotNull(view.GetComponentInChildren<Renderer>() ?? (object?)view.GetComponentInChildren<ParticleEffect>());
            // The folder decides what a view must carry. A missing component makes the ?. chain
            // null, and both null is not null and null >= 10 are false, so it fails the assertion
            // with the path instead of throwing.
            if (path.StartsWith("Fray/Entity/Monster/", StringComparison.Ordinal))
                Assert.True(view.GetComponent<MonsterController>()?.muzzle is not null && view.GetComponent<MonsterAnimatorEnum>()?.List.Count >= 10, path);
            if (path.StartsWith("Gun/", StringComparison.Ordinal)) Assert.True(view.GetComponent<GunController>()?.muzzle is not null, path);
            if (path.StartsWith("Characters/", StringComparison.Ordinal))
            {
                var character = view.GetComponent<CharacterController>();
                Assert.True(character is { rifleSlot: not null, pistolSlot: not null, Animator.LayerCount: 2 }, path);
            }
        }
        Assert.Equal(5, XResource.LoadSceneObject("Fray/Wall/Wall.tpl")!.GetComponent<LocalPlayerController>()!.slots.Count);
        // Warnings fail the test as well as errors. Comparing with an empty list makes the failure
        // show the messages themselves.
        Assert.Equal([], log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }

    [Fact]
    public void TheCharacterPosesByItsStateAndLeavesTheReloadOnItsExit()
    {
        var view = XResource.LoadSceneObject("Characters/Ranger.tpl")!;
        var character = view.GetComponent<CharacterController>()!;
        var body = view.Transform.Find("Body")!;
        var pose = view.GetComponent<StatePose>()!;
        // The order matters: the trigger only asks for a transition, Step takes it, and
        // RefreshReload then brings inReload in line with the state reached.
        character.SetTrigger(HybridUpdateCharacterSystem.EnterReload);
        character.Animator!.Step(0.01f);
        character.RefreshReload();
        Assert.True(character.inReload);
        character.SetBool(HybridUpdateCharacterSystem.Dead, true);
        character.Animator.Step(0.01f);
        // 30 steps of 0.05 give the pose 1.5 seconds to blend, as it does not jump to its target.
        for (var i = 0; i < 30; i++) pose.Apply(0.05f);
        // Lying down: the body is turned most of the way over.
        Assert.True(Vector3Angle(body.Up) > 60f);
        character.SetTrigger(HybridUpdateCharacterSystem.ExitReload);
        character.SetBool(HybridUpdateCharacterSystem.Dead, false);
        character.Animator.Step(0.01f);
        character.RefreshReload();
        Assert.False(character.inReload);
        Assert.Equal("Idle", character.Animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void AMonsterTakesThePoseOfEachStateItEnters()
    {
        var view = XResource.LoadSceneObject("Fray/Entity/Monster/Slime.tpl")!;
        var animator = view.GetComponent<Animator>()!;
        var pose = view.GetComponent<StatePose>()!;
        var body = view.Transform.Find("Body")!;
        // The body has a scale of its own in the template, and a state's scale multiplies it.
        // Idle, with a factor of one, must therefore return exactly to this value.
        var rest = body.LocalScale;
        // Settled in each state in turn, back to one seen before: the pose follows the state, not the first one met.
        foreach (var (state, scale) in new[] { ("Hit", new Vector3(1.2f, 0.75f, 1.2f)), ("Fall", new Vector3(1.3f, 0.2f, 1.3f)), ("Hit", new Vector3(1.2f, 0.75f, 1.2f)), ("Idle", Vector3.One) })
        {
            animator.Play(state);
            for (var i = 0; i < 40; i++) pose.Apply(0.05f);
            Assert.True(Vector3.Distance(rest * scale, body.LocalScale) < 1e-3f, state);
        }
        // Fall also moves the body: after 2 seconds of blending its local height must be -0.1.
        animator.Play("Fall");
        for (var i = 0; i < 40; i++) pose.Apply(0.05f);
        Assert.True(MathF.Abs(body.LocalPosition.Y - -0.1f) < 1e-3f);
    }

    /// <summary>
    /// Angle in degrees between a direction and the vertical: (0, 1, 0) gives 0 and (0, 0, 1) gives
    /// 90. The clamp keeps a rounding error just above 1 from turning Acos into NaN; the vector
    /// must not have zero length.
    /// </summary>
    static float Vector3Angle(System.Numerics.Vector3 up) => MathF.Acos(Math.Clamp(up.Y / up.Length(), -1f, 1f)) * 57.29578f;
}

/*
 * Checks the models UIModelHelper builds for display from table ids, using the sample tables and
 * loose content instead of a running battle. The constructor points the static XResource at the
 * fixture's content root and Dispose clears it again, so lookups work only between the two. Tests
 * then inspect animator values, materials, placement in front of the camera, and the log for
 * unknown ids.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;

namespace Fray.Game.Tests.ScriptsFray.Hud;

/// <summary>Display models from the sample tables and content.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class UIModelHelperTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor body, which takes the content root from its tables.
    /// </summary>
    readonly BattleFixture _battle = new(load: false);

    public UIModelHelperTests() => XResource.SetUnpackedRoot(_battle.Tables.ContentRoot);

    public void Dispose()
    {
        XResource.SetUnpackedRoot(null);
        _battle.Dispose();
    }

    /// <summary>
    /// Standing still gives a speed multiple of 1, not 0, while both input values drop to 0. Any
    /// movement case expects full input: a speed of 3 gives 0.75 and 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.75f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void ACharacterModelRunsByItsMoveSpeedAndHoldsItsGun(float moveSpeed, float multiple, float magnitude)
    {
        var model = UIModelHelper.CreateModel(1, false, moveSpeed);
        Assert.NotNull(model);
        var animator = model.GetComponent<CharacterController>()!.Animator!;
        Assert.Equal(multiple, animator.GetFloat("MoveSpeedMultiple"));
        Assert.Equal(magnitude, animator.GetFloat("InputMagnitude"));
        Assert.Equal(magnitude, animator.GetFloat("InputVertical"));
        // The expected gun type is looked up from character to gun to type, so a change in the
        // sample tables does not break the test.
        Assert.Equal((int)GunDeploy.GetDeploy(CharacterDeploy.GetDeploy(1)!.GunId)!.GunType, animator.GetInteger("GunType"));
        Assert.NotNull(model.GetComponentInChildren<UIModelGun>());
    }

    [Fact]
    public void ALockedBossMonsterGetsTheBossGlowAndTheLockedLook()
    {
        var model = UIModelHelper.ShowMonsterModel(301, 3, true);
        Assert.NotNull(model);
        var material = model.GetComponentInChildren<Renderer>()!.Material!;
        Assert.Equal(5f, material.GetFloat("_EmissionPower"));
        Assert.Equal(2f, material.GetFloat("_BlendOpacity"));
        UIModelHelper.SetModelActive(model, false);
        Assert.All(model.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.Enabled));
    }

    // A model shown through a screen stands on the line of sight through its screen point, facing the camera; a
    // point or distance that is not finite leaves it where it was.
    [Fact]
    public void AModelPlacedInViewStandsOnTheRayThroughItsPointFacingTheCamera()
    {
        // PlaceInView is given no camera, so it has to find one itself; hence the MainCamera tag.
        var camera = new Fray.Engine.Scene.SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 14, -12);
        camera.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 49.4f * MathF.PI / 180);
        var model = UIModelHelper.CreateModel(1, false, 0)!;
        UIModelHelper.PlaceInView(model, 0.5f, 0.5f, 10);
        // The point 0.5, 0.5 is the middle of the view, where the line of sight is simply the
        // camera's forward axis, so the model belongs 10 units along it.
        var expected = camera.Transform.Position + camera.Transform.Forward * 10;
        Assert.True(System.Numerics.Vector3.Distance(expected, model.Transform.Position) < 1e-3f, model.Transform.Position.ToString());
        // A dot product near -1 means the two forward axes are opposed, so the model looks back at
        // the camera.
        Assert.True(System.Numerics.Vector3.Dot(model.Transform.Forward, camera.Transform.Forward) < -0.999f);
        UIModelHelper.PlaceInView(model, float.NaN, 0.5f, 10);
        UIModelHelper.PlaceInView(model, 0.5f, 0.5f, float.PositiveInfinity);
        Assert.True(System.Numerics.Vector3.Distance(expected, model.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void UnknownIdsFromScriptsAreLoggedAndGiveNothing()
    {
        using var log = Log.Capture();
        Assert.Null(UIModelHelper.CreateModel(9999, true, 1));
        Assert.Null(UIModelHelper.ShowMonsterModel(9999, 3, false));
        Assert.Null(UIModelHelper.ShowWallMode(-4));
        // Each failed call returns null and logs one line, in call order; the negative id is
        // reported like any other unknown one.
        Assert.Equal(["ui model error, no character, id:9999", "ui model error, no monster, id:9999", "ui model error, no resource, id:-4"],
            log.Entries.Select(e => e.Message));
    }
}

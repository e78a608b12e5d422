/*
 * Checks the view components on small models built in code, without a battle or a frame loop.
 * Model gives an object with one renderer and a new material, a test adds the controller it needs
 * and calls it directly, and the effect is read back from the material through MaterialOf or from
 * the animator. The constructor makes a scene manager current before any scene object is created,
 * and Dispose clears the static fight data and the tables.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.HybridController;

[Collection(StaticStateCollection.Name)]
public sealed class ViewComponentTests : IDisposable
{
    readonly SampleTables _tables = new();

    public ViewComponentTests() => new SceneManager().MakeCurrent();

    public void Dispose()
    {
        FightData.Clear();
        _tables.Dispose();
    }

    static SceneObject Model(string name = "model")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return o;
    }

    static Material MaterialOf(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material!;

    // id 401 is in the elite range, 301 a boss, 101 a small monster.
    [Theory]
    [InlineData(301, ECreatureType.Boss, ECreatureType.None, 1, 5f, 1f, 0.3f, 0f)]
    [InlineData(401, ECreatureType.Boss, ECreatureType.None, 1, 5f, 1f, 0.8f, 0f)]
    [InlineData(301, ECreatureType.SplitSelf, ECreatureType.Boss, 1, 5f, 1f, 0.3f, 0f)]
    [InlineData(101, ECreatureType.Small, ECreatureType.None, 6, 3f, 1f, 0.3f, 0f)]
    [InlineData(101, ECreatureType.Small, ECreatureType.None, 2, 3f, 0.2f, 0.8f, 0f)]
    [InlineData(101, ECreatureType.Small, ECreatureType.None, 1, 0f, 0f, 0f, 0f)]
    public void MonstersAreTintedAsBossEliteOrByRarity(int id, ECreatureType type, ECreatureType parent, int rarity, float power, float r, float g, float b)
    {
        var model = Model();
        // The id is looked at before the type: 401 is passed as a boss yet gets the elite colour.
        // A split monster takes the tint of its parent's type, so SplitSelf with a Boss parent
        // looks like a boss. The rest go by rarity, where 1 gives no emission.
        model.AddComponent<MonsterController>().Init(id, type, parent, rarity);
        var m = MaterialOf(model);
        Assert.Equal(power, m.GetFloat(ViewMaterials.EmissionPower));
        // Without emission the colour must be Color.Clear, not black with full alpha, which the
        // zeros in the case would give.
        Assert.Equal(power == 0f ? Color.Clear : new Color(r, g, b, 1f), m.GetColor(ViewMaterials.EmissionColor));
    }

    [Fact]
    public void AnUnknownAnimationIdIsReportedButItsSpeedIsRemembered()
    {
        var model = Model("Slime");
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController { Layers = [new AnimatorLayer { Default = "idle", States = [new() { Name = "idle" }] }] };
        animator.Rebuild();
        model.AddComponent<MonsterAnimatorEnum>().List = ["idle"];
        var monster = model.AddComponent<MonsterController>();
        using var log = Log.Capture();
        // The list holds one name, so only id 0 is known. The failed call leaves the animator at
        // speed 1 but stores 2 as the last speed; that is why asking for 2 next changes nothing,
        // while 2.5 differs from the stored value and gets through.
        monster.PlayAnimation(1, 0.1f, 2f);
        Assert.True(log.Contains(LogLevel.Error, "PlayAnimation error, id:1 Slime"));
        Assert.Equal(1f, animator.Speed);
        monster.SetAnimatorSpeed(2f);   // already the remembered speed: nothing
        Assert.Equal(1f, animator.Speed);
        monster.SetAnimatorSpeed(2.5f);
        Assert.Equal(2.5f, animator.Speed);
    }

    [Fact]
    public void TheHitFlashReachesTheMaterialsOnlyOnARealChangeAndNeverAtLowQuality()
    {
        // The quality is the process's own setting: this test sets the one it needs and leaves it as it found it.
        var quality = FightData.Quality;
        try
        {
            FightData.Quality = EnumResolution.Mid;
            var model = Model();
            var monster = model.AddComponent<MonsterController>();
            var m = MaterialOf(model);
            // Version shows whether the material was written at all. A blend of 0.01 is too small
            // a change to be passed on, so the version must stay the same.
            var before = m.Version;
            monster.UpdateBlend(0.01f, Vector4.One);
            Assert.Equal(before, m.Version);
            monster.UpdateBlend(0.8f, new Vector4(1, 0, 0, 1));
            Assert.Equal(0.8f, m.GetFloat("_BlendOpacity"));
            Assert.True(m.Resolve().Albedo.G < 0.5f);   // flashed red
            // At low quality the call to reset the blend is ignored too, so the material keeps the
            // 0.8 it was given before.
            FightData.Quality = EnumResolution.Low;
            monster.UpdateBlend(0f, Vector4.One);
            Assert.Equal(0.8f, m.GetFloat("_BlendOpacity"));
        }
        finally
        {
            FightData.Quality = quality;
        }
    }

    [Fact]
    public void TheLeftHandHoldsTheGripExceptDuringAReload()
    {
        var model = Model();
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Layers =
            [
                new AnimatorLayer { Default = "idle", States = [new() { Name = "idle" }] },
                new AnimatorLayer
                {
                    Default = "aim", States = [new() { Name = "aim" }, new() { Name = "reload", Tag = CharacterController.ReloadingTag, Duration = 5f }],
                    Transitions = [new() { From = "aim", To = "reload", When = "EnterReload" }],
                },
            ],
        };
        animator.Rebuild();
        var character = model.AddComponent<CharacterController>();
        character.doIk = true;
        character.gripPosition = new Vector3(1, 2, 3);
        // The goal is set during the animator's step, so the grip position and doIk have to be in
        // place before it.
        animator.Step(0.1f);
        Assert.Equal((new Vector3(1, 2, 3), 1f), (animator.GetIkGoal(AvatarIkGoal.LeftHand).Position, animator.GetIkGoal(AvatarIkGoal.LeftHand).PositionWeight));

        var fresh = Model();
        var animator2 = fresh.AddComponent<Animator>();
        // The second model shares the controller's layers and states but has an animator of its
        // own, so it starts in "aim" whatever the first one did.
        animator2.Controller = animator.Controller;
        animator2.Rebuild();
        var reloading = fresh.AddComponent<CharacterController>();
        reloading.doIk = true;
        reloading.gripPosition = new Vector3(1, 2, 3);
        animator2.SetTrigger("EnterReload");
        // RefreshReload is not called here: the step alone has to enter the tagged state, set
        // inReload and drop the hand's weight to 0.
        animator2.Step(0.1f);
        Assert.True(reloading.inReload);
        Assert.Equal(0f, animator2.GetIkGoal(AvatarIkGoal.LeftHand).PositionWeight);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0.3f, 0.2f)]
    public void LowBrightnessDimsBulletsAndEffects(bool low, float bullet, float effect)
    {
        var b = Model();
        MaterialOf(b).SetFloat(Material.BrightnessProperty, 1f);
        // Brightness starts at 1 on both materials. With the low setting it must end at 0.3 for
        // the bullet and 0.2 for the effect; otherwise it stays at 1.
        b.AddComponent<BulletController>().Init(low);
        var e = Model();
        MaterialOf(e).SetFloat(Material.BrightnessProperty, 1f);
        e.AddComponent<EffectController>().Init(504, low);
        Assert.Equal(bullet, MaterialOf(b).GetFloat(Material.BrightnessProperty));
        Assert.Equal(effect, MaterialOf(e).GetFloat(Material.BrightnessProperty));
        // The live effect count is static, so the effect made here must not stay in it.
        EffectController.Clear();
    }

    [Fact]
    public void ACharacterWithoutARowGetsNoTint()
    {
        var model = Model();
        var character = model.AddComponent<CharacterController>();
        using var log = Log.Capture();
        character.Init(999, 4);
        Assert.True(log.Contains(LogLevel.Error, "character deploy not found, id:999"));
        Assert.Equal(0f, MaterialOf(model).GetFloat(ViewMaterials.EmissionPower));
        // The same character is initialised three times, with the tinted case last, so the two
        // checks for zero power are not affected by an earlier tint.
        character.Init(1, 1);   // rarity 1: no emission
        Assert.Equal(0f, MaterialOf(model).GetFloat(ViewMaterials.EmissionPower));
        character.Init(1, 4);
        Assert.Equal(new Color(1f, 0.3f, 0.24f, 1f), MaterialOf(model).GetColor(ViewMaterials.EmissionColor));
    }
}

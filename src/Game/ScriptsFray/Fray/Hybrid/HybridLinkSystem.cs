// Turns each switched-on view request into its view object, first in the late phase, so the sync systems of the
// same frame move the new view onto its entity before anything is drawn: no view is ever seen at the park point.
// Main thread: it creates scene objects and managed components.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), OrderFirst]
public sealed class HybridLinkSystem() : BattleSystem(BattleNeeds.Mission)
{
    /// <summary>Far outside the battle: where a view waits until the sync moves it onto its entity.</summary>
    public static readonly Vector3 ParkPosition = new(10000, 0, 0);

    EntityQuery _requests = null!;
    readonly List<Entity> _scratch = [];

    /// <summary>View requests served since the system was made, by kind (for the benches).</summary>
    internal readonly int[] Served = new int[Enum.GetValues<EHybridType>().Length];

    protected override void CreateQueries() => _requests = World.Query().With<LocalTransform>().With<HybridLinkTag>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _requests.GetEntities(_scratch);
        foreach (var entity in _scratch)
        {
            // Served at most once, whether or not a view results.
            Commands.SetEnabled<HybridLinkTag>(entity, false);
            var link = World.Get<HybridLinkTag>(entity);
            if ((uint)link.Type < (uint)Served.Length) Served[(int)link.Type]++;
            Link(entity, link);
        }
    }

    void Link(Entity entity, in HybridLinkTag link)
    {
        switch (link.Type)
        {
            case EHybridType.Character:
                {
                    if (Load(link, CharacterDeploy.GetDeploy(link.Id)?.Model) is not { } view) return;
                    var controller = view.GetComponent<CharacterController>();
                    controller?.Init(link.Id, link.Rarity);
                    Commands.AddManaged(entity, new HybridCharacterController { Value = controller, Hud = HudLinks.Character(view) });
                    AddTransform(entity, view);
                    return;
                }
            case EHybridType.LocalPlayer:
                {
                    if (LoadResource(link) is not { } view) return;
                    var controller = view.GetComponent<LocalPlayerController>();
                    if (controller is null) Log.Error(Format("init local player error, no WallSlotAuthoring, resId:{0}", link.ResId));
                    Commands.AddManaged(entity, new HybridLocalPlayerController { Value = controller });
                    AddTransform(entity, view);
                    return;
                }
            case EHybridType.Gun:
                {
                    if (LoadResource(link) is not { } view) return;
                    var controller = view.GetComponent<GunController>();
                    if (controller is null) Log.Error(Format("init gun error, no gun slot authoring, resId:{0}", link.ResId));
                    else controller.Init(link.Id, link.Rarity);
                    Commands.AddManaged(entity, new HybridGunController { Value = controller });
                    AddTransform(entity, view);
                    return;
                }
            case EHybridType.Monster:
                {
                    if (LoadResource(link) is not { } view) return;
                    var controller = view.GetComponent<MonsterController>() ?? view.AddComponent<MonsterController>();
                    controller.Init(link.Id, link.CreatureType, (ECreatureType)link.IntValue, link.Rarity);
                    Commands.AddManaged(entity, new HybridMonsterController
                    {
                        Value = controller, AirBoxHud = HudLinks.AirBox(link.Id, view),
                        AirBoxSurvivorHud = HudLinks.AirBoxSurvivor(link.Id, view),
                    });
                    AddTransform(entity, view);
                    return;
                }
            case EHybridType.Effect:
                {
                    // Beyond the cap the effect lives and expires as an entity only.
                    if (!EffectController.CheckLimit(link.ResId)) return;
                    var dimmed = XGameSetting.LowEffectBrightness;
                    if (TakeParked(link, dimmed, out var path, out var holder) is not { } view) return;
                    (view.GetComponent<EffectController>() ?? view.AddComponent<EffectController>()).Init(link.ResId, dimmed);
                    AddParkedTransform(entity, view, path, dimmed, holder);
                    return;
                }
            case EHybridType.Bullet:
                {
                    var dimmed = XGameSetting.LowEffectBrightness;
                    if (TakeParked(link, dimmed, out var path, out var holder) is not { } view) return;
                    if (dimmed) (view.GetComponent<BulletController>() ?? view.AddComponent<BulletController>()).Init(true);
                    AddParkedTransform(entity, view, path, dimmed, holder);
                    return;
                }
            case EHybridType.DropItem:
                {
                    if (LoadResource(link) is not { } view) return;
                    AddTransform(entity, view);
                    return;
                }
            case EHybridType.ProgressBar:
                {
                    if (LoadResource(link) is not { } view) return;
                    Commands.AddManaged(entity, new HybridProgressBarController { Value = view.AddComponent<ProgressBarController>() });
                    AddTransform(entity, view);
                    return;
                }
            case EHybridType.DamageNumber:
                {
                    // Glyph views come only from the damage-number pool; with the pool empty the glyph lives without one.
                    if (DamageNumberPool.Get() is not { } quad) return;
                    quad.Init(link.Tile, link.Color);
                    Commands.AddManaged(entity, quad.Holder);
                    return;
                }
            case EHybridType.Map:
                {
                    if (SceneFight.MapTemplate is not { } template || ObjectHelper.InstantiateGo(template) is not { } view)
                    {
                        Log.Error(Format("hybrid link error, no view, type:{0}, resId:{1}", link.Type, link.ResId));
                        return;
                    }
                    AddTransform(entity, view);
                    view.Transform.Position = link.InitPos;
                    return;
                }
            case EHybridType.HoloCharacter:
                {
                    // A display model of the character holding its gun, running, in the rim look: every renderer of
                    // it that has a material wears the shared rim material (none before the launcher scene gave one).
                    if (UIModelHelper.CreateModel(link.ResId, false, 3) is not { } view) return;
                    if (InternalResource.Inst?.matRim is { } rim)
                        foreach (var renderer in view.GetComponentsInChildren<Renderer>(includeInactive: true))
                            if (renderer.SharedMaterial is not null) renderer.SharedMaterial = rim;
                    view.Transform.Position = ParkPosition;
                    AddTransform(entity, view);
                    return;
                }
            default:
                Log.Error("hybrid link error, type:" + link.Type);
                return;
        }
    }

    SceneObject? LoadResource(in HybridLinkTag link) => Load(link, ResourceDeploy.GetDeploy(link.ResId)?.Resource);

    /// <summary>A missing row or asset is logged with its ids and gives no view and no holders.</summary>
    static SceneObject? Load(in HybridLinkTag link, string? contentPath)
    {
        var view = string.IsNullOrEmpty(contentPath) ? null : ViewTemplates.Instantiate(contentPath);
        if (view is null)
        {
            Log.Error(Format("hybrid link error, no view, type:{0}, resId:{1}, id:{2}", link.Type, link.ResId, link.Id));
            return null;
        }
        view.Transform.Position = ParkPosition;
        return view;
    }

    /// <summary>Like <see cref="LoadResource"/>, but a parked view of the path (see ViewTemplates) when there is one.</summary>
    static SceneObject? TakeParked(in HybridLinkTag link, bool dimmed, out string path, out HybridTransform? holder)
    {
        path = ResourceDeploy.GetDeploy(link.ResId)?.Resource ?? "";
        holder = null;
        var view = path.Length == 0 ? null : ViewTemplates.Take(path, dimmed, out holder);
        if (view is null)
        {
            Log.Error(Format("hybrid link error, no view, type:{0}, resId:{1}, id:{2}", link.Type, link.ResId, link.Id));
            return null;
        }
        view.Transform.Position = ParkPosition;
        return view;
    }

    // The view goes back to its path's park when the entity ends (HybridDestroySystem), with its holder.
    void AddParkedTransform(Entity entity, SceneObject view, string path, bool dimmed, HybridTransform? holder)
    {
        holder ??= new HybridTransform();
        holder.Value = view.Transform;
        holder.TemplateScale = view.Transform.LocalScale;
        holder.ParkPath = path;
        holder.Dimmed = dimmed;
        Commands.AddManaged(entity, holder);
    }

    void AddTransform(Entity entity, SceneObject view) =>
        Commands.AddManaged(entity, new HybridTransform { Value = view.Transform, TemplateScale = view.Transform.LocalScale });

    static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

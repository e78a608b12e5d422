// The monster model's surface for the monster sync: animations by id through the model's state list, the hit
// flash, the turret head's aim, visibility, and the boss, elite and rarity tints set once at link time.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

/// <summary>
/// Awake gathers the model's material copies, animator, state list and pose, so it has to run
/// before Init, which tints those same materials. After that the caller pushes changes in:
/// PlayAnimation and SetAnimatorSpeed drive the animator, while UpdateBlend and SetActive change
/// the look. Apart from PlayAnimation, these compare against the last value they accepted and skip
/// the write when it has hardly changed. Update does only one job, turning a turret's head toward
/// TargetPos while HasTarget is set.
/// </summary>
public sealed class MonsterController : Component
{
    static readonly int BlendColor = Material.PropertyToId("_BlendColor");
    static readonly int BlendOpacity = Material.PropertyToId("_BlendOpacity");
    static readonly int Brightness = Material.PropertyToId("_Brightness");
    const float Threshold = 0.01f;

    public Transform? muzzle;
    public Transform? muzzle2;
    public Transform? head;

    public bool HasTarget;
    public Vector3 TargetPos;
    public bool IsTurret;
    StatePose? _pose;
    bool _held;

    /// <summary>While set (a paused battle) the model stands as it is: a turret's head keeps its aim, the body its pose.</summary>
    public bool Held
    {
        get => _held;
        set
        {
            _held = value;
            // StatePose skips its whole Apply while held, so the body freezes mid-blend and
            // carries on from there.
            if (_pose is not null) _pose.Held = value;
        }
    }

    readonly List<Material> _materials = [];
    float _lastSpeed = 1f;
    float _lastBlend;
    bool _visible = true;

    public Animator? Animator { get; private set; }
    public MonsterAnimatorEnum? States { get; private set; }
    public IReadOnlyList<Material> Materials => _materials;
    public float LastRequestedSpeed => _lastSpeed;

    protected override void Awake()
    {
        ViewMaterials.Collect(SceneObject, _materials, allSlots: false);
        Animator = GetComponent<Animator>();
        // The monster sync alone plays and reads the model's animator, outside the scene's update pass.
        if (Animator is not null) Animator.ConcurrentStep = true;
        States = GetComponent<MonsterAnimatorEnum>();
        _pose = GetComponent<StatePose>();
        // Only a model with a head to turn has anything to update.
        if (head is null) StopUpdates();
    }

    public void Init(int monsterId, ECreatureType type, ECreatureType parentType, int rarity)
    {
        if (XGameSetting.HighLight && InternalResource.Inst?.LitNoShadow is { Length: > 0 } litNoShadow)
            foreach (var m in _materials)
                if (m.ShaderName.Contains("Lit_Emission", StringComparison.Ordinal))
                {
                    m.ShaderName = litNoShadow;
                    m.SetFloat(Brightness, 4f);
                }
        // A split-off part of a boss counts as a boss here, and the return keeps the rarity tint
        // from overwriting the boss colour.
        if (type == ECreatureType.Boss || (type == ECreatureType.SplitSelf && parentType == ECreatureType.Boss))
        {
            var g = MonsterDeploy.GetMonsterClassById(monsterId) == EMonsterClass.Elite ? 0.8f : 0.3f;
            ViewMaterials.SetEmission(_materials, 5f, new Color(1f, g, 0f, 1f));
            return;
        }
        // Rarity below 2 leaves the emission as it was; rarity 3, for example, sets (0, 0.8, 1) at
        // power 3.
        if (ViewMaterials.TryMonsterRarityColor(rarity, out var color)) ViewMaterials.SetEmission(_materials, 3f, color);
    }

    protected override void Update()
    {
        if (!IsTurret || !HasTarget || _held || head is null) return;
        var d = TargetPos - Transform.Position;
        // Normalizing a zero-length vector would give NaN, so a target at the model's own position
        // yields a zero direction.
        d = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        // A frame of 0.02 s turns the head a fifth of the remaining way; from 0.1 s on, the clamp
        // makes it reach the aim in one step.
        var t = SceneObject.Manager.Time.DeltaTime * 10f;
        head.Rotation = Quaternion.Slerp(head.Rotation, MathHelper.forward2RotationSafe(d), Math.Clamp(t, 0f, 1f));
    }

    public void SetActive(bool active)
    {
        if (_visible == active) return;
        _visible = active;
        ViewMaterials.EnableRenderers(SceneObject, active);
    }

    public void PlayAnimation(int animationId, float blendFactor, float speedFactor)
    {
        if (Animator is null || States is null) return;
        _lastSpeed = speedFactor;
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative and
        // too large ids.
        if ((uint)animationId < (uint)States.List.Count)
        {
            Animator.Play(States.List[animationId], -1, 0f);
            Animator.Speed = speedFactor;
        }
        else Log.Error("PlayAnimation error, id:" + animationId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + SceneObject.Name);
    }

    public void SetAnimatorSpeed(float speed)
    {
        // Skipped changes are not stored, so small steps add up: from 1, a request for 1.005 is
        // ignored but 1.02 is applied.
        if (MathF.Abs(_lastSpeed - speed) <= Threshold || Animator is null) return;
        _lastSpeed = speed;
        Animator.Speed = speed;
    }

    public void UpdateBlend(float value, Vector4 color)
    {
        // Leaving before _lastBlend is stored keeps it equal to what the materials really hold.
        if (FightData.Quality == EnumResolution.Low) return;
        if (MathF.Abs(_lastBlend - value) <= Threshold) return;
        _lastBlend = value;
        var c = ViewMaterials.ToColor(color);
        foreach (var m in _materials)
        {
            m.SetColor(BlendColor, c);
            m.SetFloat(BlendOpacity, value);
        }
    }

    protected override void OnDestroy() => _materials.Clear();
}

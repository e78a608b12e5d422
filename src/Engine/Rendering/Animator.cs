// A small state-machine animator: named parameters (float, int, bool, trigger), layers of states with a
// duration, a loop flag and a tag, transitions taken on a trigger or a bool, or when a non-looping state ends.
// It animates no bones: views read its state (tags, normalised time) and the left-hand IK hook.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

public sealed class AnimatorState
{
    public string Name = "";
    public float Duration = 1f;
    public bool Loop = true;
    public string Tag = "";
    /// <summary>State entered when a non-looping state ends; "" stays on its last frame.</summary>
    public string Next = "";
}

public sealed class AnimatorTransition
{
    /// <summary>Source state; "" or "*" for any state.</summary>
    public string From = "";
    public string To = "";
    /// <summary>A trigger or bool parameter that takes the transition.</summary>
    public string When = "";
    /// <summary>Taken while the bool <see cref="When"/> is off instead (leaving a state a bool holds).</summary>
    public bool Negate;
}

public sealed class AnimatorLayer
{
    public string Name = "";
    public string Default = "";
    public List<AnimatorState> States = [];
    public List<AnimatorTransition> Transitions = [];
}

/// <summary>The states and transitions of an animator, as content files write them.</summary>
public sealed class AnimatorController
{
    public List<AnimatorLayer> Layers = [];
}

public readonly record struct AnimatorStateInfo(int NameHash, string Name, string Tag, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

public enum AvatarIkGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>Implemented by components that set IK goals; called once per layer after the animator steps.</summary>
public interface IAnimatorIkHandler
{
    void OnAnimatorIk(Animator animator, int layerIndex);
}

public sealed class Animator : Component, IConcurrentHooks
{
    enum Kind : byte { Float, Int, Bool, Trigger }

    readonly Dictionary<int, (Kind Kind, float Value)> _parameters = [];
    readonly List<LayerState> _layers = [];
    readonly List<IAnimatorIkHandler> _ikHandlers = [];
    int _ikVersion = -1;
    readonly (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight)[] _ik = new (Vector3, Quaternion, float, float)[4];

    public AnimatorController? Controller;
    public float Speed = 1f;

    /// <summary>
    /// Lets the animator step beside others on the job threads, for an owner that alone drives it and reads its
    /// state outside the update pass; off by default, and an animator with IK hooks steps on the frame's thread.
    /// </summary>
    public bool ConcurrentStep { get; set; }

    bool IConcurrentHooks.HooksConcurrent => ConcurrentStep && !HasIkHandlers();

    sealed class LayerState(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public AnimatorState? State;
        public float Time;
    }

    public static int StringToHash(string name) => Material.PropertyToId(name);

    public int LayerCount => _layers.Count;

    protected override void Awake() => Rebuild();

    /// <summary>Reads the controller again (after it was replaced); every layer returns to its default state.</summary>
    public void Rebuild()
    {
        _layers.Clear();
        if (Controller is null) return;
        foreach (var layer in Controller.Layers)
        {
            var ls = new LayerState(layer);
            ls.State = FindState(layer, layer.Default) ?? (layer.States.Count > 0 ? layer.States[0] : null);
            _layers.Add(ls);
        }
    }

    static AnimatorState? FindState(AnimatorLayer layer, string name)
    {
        foreach (var s in layer.States)
            if (s.Name == name) return s;
        return null;
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), Kind.Float, value);
    public void SetFloat(int id, float value) => Set(id, Kind.Float, value);
    public void SetInteger(string name, int value) => Set(StringToHash(name), Kind.Int, value);
    public void SetInteger(int id, int value) => Set(id, Kind.Int, value);
    public void SetBool(string name, bool value) => Set(StringToHash(name), Kind.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, Kind.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(StringToHash(name), Kind.Trigger, 1f);
    public void SetTrigger(int id) => Set(id, Kind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), Kind.Trigger, 0f);
    public void ResetTrigger(int id) => Set(id, Kind.Trigger, 0f);

    public float GetFloat(string name) => _parameters.GetValueOrDefault(StringToHash(name)).Value;
    public int GetInteger(string name) => (int)_parameters.GetValueOrDefault(StringToHash(name)).Value;
    public bool GetBool(string name) => _parameters.GetValueOrDefault(StringToHash(name)).Value != 0f;
    public bool IsTriggerSet(string name) => _parameters.TryGetValue(StringToHash(name), out var p) && p.Kind == Kind.Trigger && p.Value != 0f;

    void Set(int id, Kind kind, float value) => _parameters[id] = (kind, value);

    /// <summary>Plays a state by name from <paramref name="normalizedTime"/>; layer -1 takes the first layer that has it.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        for (var i = 0; i < _layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (FindState(_layers[i].Layer, stateName) is { } state)
            {
                _layers[i].State = state;
                _layers[i].Time = Math.Clamp(normalizedTime, 0f, 1f) * state.Duration;
                return true;
            }
        }
        Log.Warning($"Animator on '{SceneObject.Name}' has no state '{stateName}'");
        return false;
    }

    /// <summary>The state a layer is in: null for a layer it does not have or one without states.</summary>
    public AnimatorState? GetCurrentState(int layer) => (uint)layer < (uint)_layers.Count ? _layers[layer].State : null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Count || _layers[layer].State is not { } s) return default;
        var length = s.Duration > 0f ? s.Duration : 0f;
        var normalized = length > 0f ? _layers[layer].Time / length : 1f;
        return new AnimatorStateInfo(StringToHash(s.Name), s.Name, s.Tag, normalized, length, s.Loop);
    }

    public void SetIkPosition(AvatarIkGoal goal, Vector3 position) => _ik[(int)goal].Position = position;
    public void SetIkRotation(AvatarIkGoal goal, Quaternion rotation) => _ik[(int)goal].Rotation = rotation;
    public void SetIkPositionWeight(AvatarIkGoal goal, float weight) => _ik[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIkRotationWeight(AvatarIkGoal goal, float weight) => _ik[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    public (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight) GetIkGoal(AvatarIkGoal goal) => _ik[(int)goal];

    protected override void Update() => Step(SceneObject.Manager.Time.DeltaTime);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> times the speed, then runs the IK hooks.</summary>
    public void Step(float deltaTime)
    {
        var dt = deltaTime * (float.IsFinite(Speed) ? Speed : 0f);
        if (!float.IsFinite(dt)) dt = 0f; // a NaN would stick in every layer's clock
        foreach (var ls in _layers)
        {
            TakeTransition(ls);
            if (ls.State is not { } s) continue;
            ls.Time += dt;
            if (s.Duration <= 0f) continue;
            if (s.Loop) ls.Time %= s.Duration;
            else if (ls.Time >= s.Duration)
            {
                ls.Time = s.Duration;
                if (s.Next.Length > 0 && FindState(ls.Layer, s.Next) is { } next)
                {
                    ls.State = next;
                    ls.Time = 0f;
                }
            }
        }
        RunIk();
    }

    void TakeTransition(LayerState ls)
    {
        foreach (var t in ls.Layer.Transitions)
        {
            if (t.From.Length > 0 && t.From != "*" && t.From != ls.State?.Name) continue;
            var id = StringToHash(t.When);
            var found = _parameters.TryGetValue(id, out var p);
            if (t.Negate)
            {
                if (found && (p.Kind != Kind.Bool || p.Value != 0f)) continue;
                if (FindState(ls.Layer, t.To) is not { } back || back == ls.State) continue;
                ls.State = back;
                ls.Time = 0f;
                return;
            }
            if (!found || p.Value == 0f) continue;
            if (FindState(ls.Layer, t.To) is not { } to) continue;
            if (p.Kind == Kind.Trigger) _parameters[id] = (Kind.Trigger, 0f); // a trigger is used up by the transition
            else if (to == ls.State) continue;
            ls.State = to;
            ls.Time = 0f;
            return;
        }
    }

    // Looked for again only when the object's components changed: thousands of animators step every frame.
    bool HasIkHandlers()
    {
        if (_ikVersion != SceneObject.ComponentsVersion)
        {
            _ikHandlers.Clear();
            SceneObject.GetComponents(_ikHandlers);
            _ikVersion = SceneObject.ComponentsVersion;
        }
        return _ikHandlers.Count > 0;
    }

    void RunIk()
    {
        if (!HasIkHandlers()) return;
        var layers = Math.Max(1, _layers.Count);
        for (var layer = 0; layer < layers; layer++)
            foreach (var h in _ikHandlers)
            {
                try
                {
                    h.OnAnimatorIk(this, layer);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"IK pass on '{SceneObject.Name}'");
                }
            }
    }
}

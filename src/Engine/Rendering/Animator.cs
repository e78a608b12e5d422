// A small state-machine animator: named parameters (float, int, bool, trigger), layers of states with a
// duration, a loop flag and a tag, transitions taken on a trigger or a bool, or when a non-looping state ends.
// It animates no bones: views read its state (tags, normalised time) and the left-hand IK hook.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

/// <summary>One state of an animator layer: how long it lasts, whether it loops, its tag and what follows it.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, unique in its layer.</summary>
    public string Name = "";
    /// <summary>Length in seconds; 0 or less never ends.</summary>
    public float Duration = 1f;
    /// <summary>Whether the state starts again at its end.</summary>
    public bool Loop = true;
    /// <summary>A label views test for (for example a reload).</summary>
    public string Tag = "";
    /// <summary>State entered when a non-looping state ends; "" stays on its last frame.</summary>
    public string Next = "";
}

/// <summary>
/// A move from one state to another, taken when its parameter is set (negated: while its bool is off).
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state; "" or "*" for any state.</summary>
    public string From = "";
    /// <summary>Target state.</summary>
    public string To = "";
    /// <summary>A trigger or bool parameter that takes the transition.</summary>
    public string When = "";
    /// <summary>Taken while the bool <see cref="When"/> is off instead (leaving a state a bool holds).</summary>
    public bool Negate;
}

/// <summary>
/// One layer of an animator: its states, its default and its transitions, each layer in a state of its own.
/// </summary>
public sealed class AnimatorLayer
{
    /// <summary>The layer's name.</summary>
    public string Name = "";
    /// <summary>State entered at start; "" (or a name not found) takes the first state.</summary>
    public string Default = "";
    /// <summary>The layer's states.</summary>
    public List<AnimatorState> States = [];
    /// <summary>The layer's transitions, tried in order; the first that fits is taken.</summary>
    public List<AnimatorTransition> Transitions = [];
}

/// <summary>The states and transitions of an animator, as content files write them.</summary>
public sealed class AnimatorController
{
    /// <summary>The layers, each stepped on its own.</summary>
    public List<AnimatorLayer> Layers = [];
}

/// <summary>
/// A layer's current state as views read it: name, tag, time through it (0 to 1) and length in seconds.
/// </summary>
public readonly record struct AnimatorStateInfo(int NameHash, string Name, string Tag, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>Whether the state has this name.</summary>
    public bool IsName(string name) => Name == name;
    /// <summary>Whether the state has this tag.</summary>
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>The limbs an IK goal can be set for.</summary>
public enum AvatarIkGoal
{
    /// <summary>The left hand.</summary>
    LeftHand,
    /// <summary>The right hand.</summary>
    RightHand,
    /// <summary>The left foot.</summary>
    LeftFoot,
    /// <summary>The right foot.</summary>
    RightFoot,
}

/// <summary>Implemented by components that set IK goals; called once per layer after the animator steps.</summary>
public interface IAnimatorIkHandler
{
    /// <summary>Sets IK goals on the animator for the layer.</summary>
    void OnAnimatorIk(Animator animator, int layerIndex);
}

/// <summary>
/// A component that runs the state machine of an <see cref="AnimatorController"/>: parameters, layers and IK goals for
/// the hooks; it moves no bones.
/// </summary>
public sealed class Animator : Component, IConcurrentHooks
{
    enum Kind : byte { Float, Int, Bool, Trigger }

    readonly Dictionary<int, (Kind Kind, float Value)> _parameters = [];
    readonly List<LayerState> _layers = [];
    readonly List<IAnimatorIkHandler> _ikHandlers = [];
    int _ikVersion = -1;
    readonly (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight)[] _ik = new (Vector3, Quaternion, float, float)[4];

    /// <summary>The states and transitions played; call <see cref="Rebuild"/> after replacing it.</summary>
    public AnimatorController? Controller;
    /// <summary>Time scale of every layer (1 is real time); a non-finite value holds the layers still.</summary>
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

    /// <summary>The id a parameter name stands for (the same ids as material properties).</summary>
    public static int StringToHash(string name) => Material.PropertyToId(name);

    /// <summary>Number of layers read from the controller.</summary>
    public int LayerCount => _layers.Count;

    /// <inheritdoc/>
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

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(StringToHash(name), Kind.Float, value);
    /// <summary>Sets a float parameter by id.</summary>
    public void SetFloat(int id, float value) => Set(id, Kind.Float, value);
    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value) => Set(StringToHash(name), Kind.Int, value);
    /// <summary>Sets an integer parameter by id.</summary>
    public void SetInteger(int id, int value) => Set(id, Kind.Int, value);
    /// <summary>Sets a bool parameter; transitions on it are taken while it is on.</summary>
    public void SetBool(string name, bool value) => Set(StringToHash(name), Kind.Bool, value ? 1f : 0f);
    /// <summary>Sets a bool parameter by id.</summary>
    public void SetBool(int id, bool value) => Set(id, Kind.Bool, value ? 1f : 0f);
    /// <summary>Sets a trigger: the next transition on it uses it up.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), Kind.Trigger, 1f);
    /// <summary>Sets a trigger by id.</summary>
    public void SetTrigger(int id) => Set(id, Kind.Trigger, 1f);
    /// <summary>Clears a trigger that no transition has used.</summary>
    public void ResetTrigger(string name) => Set(StringToHash(name), Kind.Trigger, 0f);
    /// <summary>Clears a trigger by id.</summary>
    public void ResetTrigger(int id) => Set(id, Kind.Trigger, 0f);

    /// <summary>A float parameter's value; 0 when never set.</summary>
    public float GetFloat(string name) => _parameters.GetValueOrDefault(StringToHash(name)).Value;
    /// <summary>An integer parameter's value; 0 when never set.</summary>
    public int GetInteger(string name) => (int)_parameters.GetValueOrDefault(StringToHash(name)).Value;
    /// <summary>A bool parameter's value; false when never set.</summary>
    public bool GetBool(string name) => _parameters.GetValueOrDefault(StringToHash(name)).Value != 0f;
    /// <summary>Whether the trigger is set and not yet used up.</summary>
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

    /// <summary>The state the layer is in; default when the layer does not exist or has no state.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Count || _layers[layer].State is not { } s) return default;
        var length = s.Duration > 0f ? s.Duration : 0f;
        var normalized = length > 0f ? _layers[layer].Time / length : 1f;
        return new AnimatorStateInfo(StringToHash(s.Name), s.Name, s.Tag, normalized, length, s.Loop);
    }

    /// <summary>Where the IK goal should be, in world space.</summary>
    public void SetIkPosition(AvatarIkGoal goal, Vector3 position) => _ik[(int)goal].Position = position;
    /// <summary>The IK goal's rotation.</summary>
    public void SetIkRotation(AvatarIkGoal goal, Quaternion rotation) => _ik[(int)goal].Rotation = rotation;
    /// <summary>How much the goal's position counts, clamped to 0..1.</summary>
    public void SetIkPositionWeight(AvatarIkGoal goal, float weight) => _ik[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    /// <summary>How much the goal's rotation counts, clamped to 0..1.</summary>
    public void SetIkRotationWeight(AvatarIkGoal goal, float weight) => _ik[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    /// <summary>The goal as last set.</summary>
    public (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight) GetIkGoal(AvatarIkGoal goal) => _ik[(int)goal];

    /// <inheritdoc/>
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

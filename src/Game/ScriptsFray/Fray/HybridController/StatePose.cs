// Makes simple-shape models read as animated: the body takes a pose (scale, tilt, lift) by the animator's current
// state, bobs while a state or the move parameter says it walks, and leans with the strafe parameter. The models
// have no bones, so this is the whole of their animation.
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class StatePoseEntry
{
    public string State = "";
    public Vector3 Scale = Vector3.One;
    /// <summary>Euler degrees added to the body's rest rotation.</summary>
    public Vector3 Tilt;
    public float Lift;
    /// <summary>Bob height while in this state (0: none).</summary>
    public float Bob;
}

// Each pose moves only its own body, so the manager poses many models at once.
public sealed class StatePose : Component, IConcurrentHooks
{
    /// <summary>The part that moves; the object itself when not set.</summary>
    public Transform? body;
    public List<StatePoseEntry> poses = [];
    /// <summary>A float parameter that makes the body bob while above 0.5 (characters walk by parameter).</summary>
    public string moveParameter = "";
    public float moveBob = 0.15f;
    /// <summary>A float parameter in [-1, 1] that leans the body sideways.</summary>
    public string leanParameter = "";
    public float leanDegrees = 20f;
    public float bobRate = 10f;
    /// <summary>How fast the body reaches a new pose (per second).</summary>
    public float blendRate = 14f;
    /// <summary>While set (a paused battle) the body keeps the pose it has: no blend toward a new one, no bob.</summary>
    public bool Held;

    Animator? _animator;
    Vector3 _restPosition, _restScale;
    Quaternion _restRotation;
    Vector3 _scale = Vector3.One, _tilt;
    float _lift, _phase;
    // The pose of the one-layer animator's state, summed when the state changes (thousands of monsters each frame
    // would otherwise walk the pose list by name), and the body's rotation for the tilt it was made from.
    AnimatorState? _posedState;
    Vector3 _stateScale = Vector3.One, _stateTilt;
    float _stateLift, _stateBob;
    Vector3 _rotationTilt = new(float.NaN);
    Quaternion _rotation;

    protected override void Awake()
    {
        body ??= Transform;
        _animator = GetComponent<Animator>();
        _restPosition = body.LocalPosition;
        _restRotation = body.LocalRotation;
        _restScale = body.LocalScale;
        _posedState = null;
        _rotationTilt = new Vector3(float.NaN);
    }

    // After the animator stepped this frame, so the pose follows the state it is in now.
    protected override void LateUpdate() => Apply(SceneObject.Manager.Time.DeltaTime);

    internal void Apply(float dt)
    {
        if (Held || body is null || body.IsDestroyed) return;
        var scale = Vector3.One;
        var tilt = Vector3.Zero;
        float lift = 0, bob = 0;
        if (_animator is { LayerCount: 1 } && _animator.GetCurrentState(0) is { } state)
        {
            if (!ReferenceEquals(state, _posedState))
            {
                _posedState = state;
                _stateScale = Vector3.One;
                _stateTilt = Vector3.Zero;
                _stateLift = _stateBob = 0;
                AddPoses(state.Name, ref _stateScale, ref _stateTilt, ref _stateLift, ref _stateBob);
            }
            scale = _stateScale;
            tilt = _stateTilt;
            lift = _stateLift;
            bob = _stateBob;
        }
        else if (_animator is not null)
            for (var layer = 0; layer < _animator.LayerCount; layer++)
                AddPoses(_animator.GetCurrentStateInfo(layer).Name, ref scale, ref tilt, ref lift, ref bob);
        if (_animator is not null && moveParameter.Length > 0 && _animator.GetFloat(moveParameter) > 0.5f) bob = MathF.Max(bob, moveBob);
        if (_animator is not null && leanParameter.Length > 0) tilt.Z -= Math.Clamp(_animator.GetFloat(leanParameter), -1f, 1f) * leanDegrees;

        var k = Math.Clamp(dt * blendRate, 0f, 1f);
        _scale = Vector3.Lerp(_scale, scale, k);
        _tilt = Vector3.Lerp(_tilt, tilt, k);
        _lift += (lift - _lift) * k;
        _phase = bob > 0 ? (_phase + dt * bobRate) % (MathF.PI * 2f) : 0f;
        var hop = bob * MathF.Abs(MathF.Sin(_phase));
        // One write, and none once the pose has settled: thousands of monsters stand still in a packed crowd.
        if (_tilt != _rotationTilt)
        {
            _rotationTilt = _tilt;
            _rotation = _restRotation * Transform.Euler(_tilt);
        }
        body.SetLocalPose(_restPosition + new Vector3(0, _lift + hop, 0), _rotation, _restScale * _scale);
    }

    void AddPoses(string state, ref Vector3 scale, ref Vector3 tilt, ref float lift, ref float bob)
    {
        foreach (var p in poses)
            if (p.State == state)
            {
                scale *= p.Scale;
                tilt += p.Tilt;
                lift += p.Lift;
                bob = MathF.Max(bob, p.Bob);
            }
    }
}

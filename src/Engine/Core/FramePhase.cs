namespace Fray.Engine;

/// <summary>The steps of one frame, in the order the loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Poll the window and the input devices.</summary>
    Input,
    /// <summary>Hand touches to their listeners.</summary>
    TouchDispatch,
    /// <summary>Per-frame behaviours: scene components, the script host tick and its update callback.</summary>
    Update,
    /// <summary>The battle's initialisation phase.</summary>
    BattleInitialization,
    /// <summary>Fixed steps (physics, steering): run zero or more times per frame.</summary>
    FixedStep,
    /// <summary>The battle's simulation phase.</summary>
    BattleSimulation,
    /// <summary>Late behaviours.</summary>
    LateUpdate,
    /// <summary>The battle's late phase.</summary>
    BattleLate,
    /// <summary>Draw the 3D view.</summary>
    Draw3D,
    /// <summary>Draw the interface over the 3D view.</summary>
    DrawUi,
    /// <summary>The immediate-mode GUI pass.</summary>
    Gui,
    /// <summary>Show the finished frame in the window.</summary>
    Present,
    /// <summary>After presenting: deferred destroys, end-of-frame waits, screenshots.</summary>
    EndOfFrame,
}

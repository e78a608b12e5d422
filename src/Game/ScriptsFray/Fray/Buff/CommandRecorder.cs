// One body for the rules that record through either a main-thread command buffer or a job's parallel writer.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Calls only record commands; the entity changes when the buffer is played back, so a rule that
/// reads it right after a call still sees the old state.
/// </summary>
internal interface ICommandRecorder
{
    void Append<T>(Entity entity, in T element) where T : unmanaged, IBufferElement;
    /// <summary>
    /// Only switches on: both implementations pass true, so no rule can disable a component through
    /// this interface.
    /// </summary>
    void Enable<T>(Entity entity);
    void Set<T>(Entity entity, in T value) where T : unmanaged;
}

internal readonly struct BufferRecorder(EntityCommandBuffer ecb) : ICommandRecorder
{
    public void Append<T>(Entity entity, in T element) where T : unmanaged, IBufferElement => ecb.AppendToBuffer(entity, element);
    public void Enable<T>(Entity entity) => ecb.SetEnabled<T>(entity, true);
    public void Set<T>(Entity entity, in T value) where T : unmanaged => ecb.Set(entity, value);
}

/// <summary>
/// The sort key is fixed at construction and sent with each command, so code using the interface
/// never handles it.
/// </summary>
internal readonly struct ParallelRecorder(EntityCommandBuffer.ParallelWriter writer, int sortKey) : ICommandRecorder
{
    public void Append<T>(Entity entity, in T element) where T : unmanaged, IBufferElement => writer.AppendToBuffer(sortKey, entity, element);
    public void Enable<T>(Entity entity) => writer.SetEnabled<T>(sortKey, entity, true);
    public void Set<T>(Entity entity, in T value) where T : unmanaged => writer.Set(sortKey, entity, value);
}

namespace Fray.Engine.Backend;

/// <summary>The four device seams handed to the game at start.</summary>
public sealed record EngineBackends(IWindowHost Window, IDrawBackend Draw, IAudioOutput Audio, IInputSource Input) : IDisposable
{
    public void Dispose()
    {
        (Audio as IDisposable)?.Dispose();
        (Draw as IDisposable)?.Dispose();
        (Window as IDisposable)?.Dispose();
    }
}

namespace Fray.Engine.Backend;

/// <summary>The four device seams handed to the game at start.</summary>
public sealed record EngineBackends(IWindowHost Window, IDrawBackend Draw, IAudioOutput Audio, IInputSource Input) : IDisposable
{
    /// <summary>Disposes the audio, draw and window backends that own native resources.</summary>
    public void Dispose()
    {
        (Audio as IDisposable)?.Dispose();
        (Draw as IDisposable)?.Dispose();
        (Window as IDisposable)?.Dispose();
    }
}

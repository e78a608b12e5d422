// The ears of the scene, and the reverb around them. With two-dimensional sound the listener's pose changes
// nothing heard yet; it is kept so that positional sound can be added without touching callers.
using Fray.Engine.Scene;

namespace Fray.Engine.Audio;

public sealed class AudioListener : Component;

public enum AudioReverbPreset
{
    Off, Generic, PaddedCell, Room, Bathroom, Livingroom, Stoneroom, Auditorium, Concerthall, Cave, Arena, Hangar,
    CarpetedHallway, Hallway, StoneCorridor, Alley, Forest, City, Mountains, Quarry, Plain, ParkingLot, SewerPipe,
    Underwater, Drugged, Dizzy, Psychotic, User,
}

/// <summary>A reverb setting for the listener; data only, the desktop output applies no reverb.</summary>
public sealed class AudioReverbZone : Component
{
    public AudioReverbPreset ReverbPreset { get; set; } = AudioReverbPreset.Generic;
}

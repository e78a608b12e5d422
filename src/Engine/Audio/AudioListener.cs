// The ears of the scene, and the reverb around them. With two-dimensional sound the listener's pose changes
// nothing heard yet; it is kept so that positional sound can be added without touching callers.
using Fray.Engine.Scene;

namespace Fray.Engine.Audio;

/// <summary>Marks the scene object that hears; its pose does not change what two-dimensional sound sounds like.</summary>
public sealed class AudioListener : Component;

/// <summary>The named reverb rooms a <see cref="AudioReverbZone"/> can ask for.</summary>
public enum AudioReverbPreset
{
    /// <summary>No reverb.</summary>
    Off,
    /// <summary>A plain, moderate reverb.</summary>
    Generic,
    /// <summary>The reverb of a padded cell.</summary>
    PaddedCell,
    /// <summary>The reverb of a room.</summary>
    Room,
    /// <summary>The reverb of a bathroom.</summary>
    Bathroom,
    /// <summary>The reverb of a living room.</summary>
    Livingroom,
    /// <summary>The reverb of a stone room.</summary>
    Stoneroom,
    /// <summary>The reverb of an auditorium.</summary>
    Auditorium,
    /// <summary>The reverb of a concert hall.</summary>
    Concerthall,
    /// <summary>The reverb of a cave.</summary>
    Cave,
    /// <summary>The reverb of an arena.</summary>
    Arena,
    /// <summary>The reverb of a hangar.</summary>
    Hangar,
    /// <summary>The reverb of a carpeted hallway.</summary>
    CarpetedHallway,
    /// <summary>The reverb of a hallway.</summary>
    Hallway,
    /// <summary>The reverb of a stone corridor.</summary>
    StoneCorridor,
    /// <summary>The reverb of an alley.</summary>
    Alley,
    /// <summary>The reverb of a forest.</summary>
    Forest,
    /// <summary>The reverb of city streets.</summary>
    City,
    /// <summary>The echo of open mountains.</summary>
    Mountains,
    /// <summary>The echo of a quarry.</summary>
    Quarry,
    /// <summary>The near-dry air of an open plain.</summary>
    Plain,
    /// <summary>The reverb of a parking lot.</summary>
    ParkingLot,
    /// <summary>The reverb of a sewer pipe.</summary>
    SewerPipe,
    /// <summary>Muffled, as heard under water.</summary>
    Underwater,
    /// <summary>A woozy, shifting reverb.</summary>
    Drugged,
    /// <summary>A reeling, wavering reverb.</summary>
    Dizzy,
    /// <summary>A harsh, distorted reverb.</summary>
    Psychotic,
    /// <summary>A room set by the caller rather than a named one.</summary>
    User,
}

/// <summary>A reverb setting for the listener; data only, the desktop output applies no reverb.</summary>
public sealed class AudioReverbZone : Component
{
    /// <summary>The room the zone asks for; <see cref="AudioReverbPreset.Generic"/> until set.</summary>
    public AudioReverbPreset ReverbPreset { get; set; } = AudioReverbPreset.Generic;
}

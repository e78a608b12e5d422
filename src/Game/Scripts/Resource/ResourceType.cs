namespace Fray;

/// <summary>Resource class of a path, by its file extension.</summary>
public enum ResourceType
{
    unknow = 0,
    text = 1,
    first = text,
    script = 2,
    folder = 3,
    scene = 4,
    template = 5,
    model = 6,
    audio = 7,
    material = 8,
    shader = 9,
    spriteatlas = 10,
    font = 11,
    video = 12,
    texture = 13,
    last = texture,
    asset = 14,
    bytes = 15,
}

// Marker interfaces that tell the store how to keep a component type. A plain unmanaged struct needs none.
namespace Fray.Engine.Ecs;

/// <summary>A component or buffer whose enabled bit can be switched without a structural change.
/// A switched-off component keeps its values; lookups still read them; queries skip it.</summary>
public interface IEnableableComponent;

/// <summary>The element type of a per-entity dynamic buffer.</summary>
public interface IBufferElement;

/// <summary>A component that keeps a destroyed entity alive until every cleanup component is removed.</summary>
public interface ICleanupComponent;

/// <summary>Marks a template entity: queries skip it; instantiate copies it whole without this tag.</summary>
public struct TemplateTag;

// The on-screen debug panel's component on the persistent launcher object. The panel itself is not built
// yet; start-up only adds the component.
using Fray.Engine.Scene;

namespace Fray;

public sealed class DebugGUI : Component;

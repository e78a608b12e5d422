// Lets static code (the HTTP requests) start multi-frame tasks: the launcher installs a starter that runs them
// on its persistent object. None until then.
using System.Collections;

namespace Fray;

public static class GlobalCoroutine
{
    public static Action<IEnumerator>? StartCoroutine { get; set; }
}

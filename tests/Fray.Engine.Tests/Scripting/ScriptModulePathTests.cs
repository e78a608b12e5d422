/*
 * ScriptModulePath.Resolve is checked as a plain function from importer and specifier to a
 * normalized path below the script root, or null when refused.
 */
using Fray.Engine.Scripting;

namespace Fray.Engine.Tests.Scripting;

public class ScriptModulePathTests
{
    /// <summary>
    /// From scripts/ui/title.mjs two '..' steps reach the root, so '../../top.mjs' is top.mjs,
    /// while a third step leaves it and gives null. 'scripts/..' stays inside but names the root
    /// itself rather than a module, so it is refused too.
    /// </summary>
    [Theory]
    [InlineData(null, "scripts/bootstrap.mjs", "scripts/bootstrap.mjs")]
    [InlineData(null, "./scripts//ui/./title.mjs", "scripts/ui/title.mjs")]
    [InlineData(null, "scripts\\ui\\title.mjs", "scripts/ui/title.mjs")]
    [InlineData("scripts/ui/title.mjs", "./log.mjs", "scripts/ui/log.mjs")]
    [InlineData("scripts/ui/title.mjs", "../events.mjs", "scripts/events.mjs")]
    [InlineData("scripts/ui/title.mjs", "../../top.mjs", "top.mjs")]
    [InlineData("scripts/ui/title.mjs", "scripts/other.mjs", "scripts/other.mjs")] // bare: from the root
    [InlineData("scripts/ui/title.mjs", "../../../escape.mjs", null)]
    [InlineData(null, "../escape.mjs", null)]
    [InlineData(null, "scripts/../../escape.mjs", null)]
    [InlineData(null, "/etc/passwd", null)]
    [InlineData(null, "\\server\\share.mjs", null)]
    [InlineData(null, "C:/Windows/win.ini", null)]
    [InlineData(null, "file:///etc/passwd", null)]
    [InlineData(null, "", null)]
    [InlineData(null, "scripts/..", null)]
    public void ResolvesInsideTheRootAndRefusesEverythingElse(string? importer, string specifier, string? expected) =>
        Assert.Equal(expected, ScriptModulePath.Resolve(importer, specifier));
}

using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

// The shipped screens against the contract written in ui/screen.mjs: a test entry replaces the bootstrap, builds
// every screen class the ui modules export, and opens, updates and closes each through the same check the game
// opens them with.
[Collection(ScriptHostCollection.Name)]
public sealed class ScreenContractTests : IDisposable
{
    const string Entry = "TsClient/output/scripts/bootstrap.mjs";

    // Every exported class with an open() (or named as a screen: "...Screen", "...Hud") in every module under ui/ is built here; one the
    // entry does not know how to build is reported, so a new screen cannot go unchecked.
    static string EveryScreen()
    {
        var ui = Path.Combine(SampleScriptsTests.ContentRoot(), "TsClient", "output", "scripts", "ui");
        var modules = Directory.GetFiles(ui, "*.mjs", SearchOption.AllDirectories)
            .Select(f => "./ui/" + Path.GetRelativePath(ui, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        var imports = string.Concat(modules.Select((m, i) => $"import * as m{i} from '{m}';\n"));
        var list = string.Join(", ", modules.Select((_, i) => "m" + i));
        return imports + EveryScreenMain.Replace("MODULES", list, StringComparison.Ordinal);
    }

    const string EveryScreenMain = """
        import { openChecked } from './ui/screen.mjs';
        import { Battle } from './ui/battle.mjs';
        import { defaultSave } from './ui/save.mjs';

        export default function main(l) {
          const save = defaultSave();
          const fight = new Battle(() => {});
          fight.reset(1, 'Normal', save.squad.slice());
          fight.result = { victory: true };
          const build = {
            TitleScreen: (C) => new C(),
            MenuScreen: (C) => new C(save, { squad() {}, settings() {}, start() {}, back() {} }),
            SquadScreen: (C) => new C(save, () => {}),
            SettingsScreen: (C) => new C(save, () => {}),
            BattleHud: (C) => new C(fight),
            PauseScreen: (C) => new C(fight),
            ShopScreen: (C) => new C(fight),
            ReviveScreen: (C) => new C(fight),
            ResultScreen: (C) => new C(fight),
          };
          for (const module of [MODULES]) {
            for (const [name, C] of Object.entries(module)) {
              if (typeof C !== 'function' || !(typeof C.prototype?.open === 'function' || /^[A-Z]\w*(Screen|Hud)$/.test(name))) continue;
              if (!build[name]) {
                console.error('[test] no way to build ' + name);
                continue;
              }
              const screen = build[name](C);
              const opened = openChecked(screen);
              console.log('[test] ' + name + (opened && screen.root ? ' shown as ' + screen.root.Name : ' not shown'));
              screen.update(0.05);
              screen.close();
            }
          }
        }
        """;

    // Screens that break the contract in each way it names; the check logs and the entry goes on.
    const string BrokenScreens = """
        import { openChecked } from './ui/screen.mjs';

        class NoClose { constructor() { this.root = null; this.onClose = null; } open() { console.log('[test] NoClose opened'); } update() {} }
        class BadButtons {
          constructor() { this.root = null; this.buttons = null; this.onClose = 5; }
          open() { this.buttons = {}; console.log('[test] BadButtons opened'); }
          update() {}
          close() {}
        }

        export default function main(l) {
          console.log('[test] NoClose opened: ' + openChecked(new NoClose()));
          console.log('[test] BadButtons opened: ' + openChecked(new BadButtons()));
          console.log('[test] null opened: ' + openChecked(null));
          console.log('[test] done');
        }
        """;

    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly HostWorld _world = new();

    public ScreenContractTests()
    {
        JSManager.ResetAll();
        XResource.Reset();
        var content = SampleScriptsTests.ContentRoot();
        // The screens' shared parts are read through the scene manager's content.
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Assets", "Content", "UI", "Parts"), "*.tpl"))
            _world.Content.Add("UI/Parts/" + Path.GetFileName(file), File.ReadAllText(file));
        XResource.CacheLooseText(content);
        XResource.SetUnpackedRoot(content);
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        XResource.Reset();
        JavaScriptLauncher.CreateLoader = _previousLoader;
    }

    List<LogEntry> Run(string entry)
    {
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(NoBuiltinScripts.Instance, new WithEntry(entry), JavaScriptLoader.TsScriptPath);
        using var log = Log.Capture();
        JSManager.Create();
        JSManager.StartRun();
        _world.Frames(21, 1f / 60);
        return log.Entries.ToList();
    }

    [Fact]
    public void EveryShippedScreenOpensWithWhatTheContractNames()
    {
        var log = Run(EveryScreen());

        Assert.Equal([], log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        string[] screens =
        [
            "TitleScreen", "MenuScreen", "SquadScreen", "SettingsScreen", "BattleHud", "PauseScreen", "ShopScreen",
            "ReviveScreen", "ResultScreen",
        ];
        // Each built from its template, whose root carries the screen's name.
        Assert.Equal(
            screens.Select(s => "[test] " + s + " shown as " + s).Order(StringComparer.Ordinal),
            log.Select(e => e.Message).Where(m => m.StartsWith("[test]", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ABrokenScreenIsNamedWithWhatItLacksAndNothingIsThrown()
    {
        var log = Run(BrokenScreens);
        var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

        Assert.Equal(
        [
            "[ui] screen NoClose breaks the screen contract: no close(), no buttons",
            "[ui] screen BadButtons breaks the screen contract: buttons is not a ButtonList, onClose is not a function",
            "[ui] screen (unnamed) breaks the screen contract: not a screen object",
        ], errors);
        var lines = log.Select(e => e.Message).Where(m => m.StartsWith("[test]", StringComparison.Ordinal));
        // A screen without all its methods is not opened: its owner would fail on it every frame.
        Assert.Equal(
            ["[test] NoClose opened: false", "[test] BadButtons opened", "[test] BadButtons opened: true", "[test] null opened: false", "[test] done"],
            lines);
    }

    // The shipped script folder with the test's entry in place of the bootstrap.
    sealed class WithEntry(string entry) : IScriptFiles
    {
        public bool CheckTSExists(string path) => path == Entry || XResourceScriptFiles.Instance.CheckTSExists(path);

        public string LoadUTF8Txt(string path) => path == Entry ? entry : XResourceScriptFiles.Instance.LoadUTF8Txt(path);
    }
}

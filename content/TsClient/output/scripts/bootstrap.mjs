// Entry of the script UI. The host calls the default export once with itself; from here the scripts install
// their callbacks on it, restore the saved settings and open the title screen. From the title a tap (or Return)
// opens the mission list; from there the squad, the settings and the battle.
import { installEventLog } from './events.mjs';
import { defer } from './ui/widgets.mjs';
import { openChecked } from './ui/screen.mjs';
import { TitleScreen } from './ui/title.mjs';
import { MenuScreen, bestKey } from './ui/menu.mjs';
import { SquadScreen } from './ui/squad.mjs';
import { SettingsScreen, applySettings } from './ui/settings.mjs';
import { Battle } from './ui/battle.mjs';
import { loadSave, writeSave, hasLocalSave, syncCloudSave } from './ui/save.mjs';

const MENU_MUSIC = 41;

export default function main(launcher) {
  console.log('[ui] bootstrap');
  const hadLocal = hasLocalSave();
  const save = loadSave();
  applySettings(save.settings);
  // Pointer clicks reach the screens' buttons through one event system that outlives scene changes.
  ObjectHelper.DontDestroyOnSceneChanged(XResource.LoadSceneObject('UI/EventSystem.tpl'));

  let screen = null;
  const title = new TitleScreen();
  // The launcher's 3D scene is the title's backdrop. The other screens cover it whole, so under them it is not drawn
  // (and a screen that stands still costs the window nothing to show); the squad stands its heroes' models in it.
  const backdrop = ObjectHelper.SceneObjectFind('Main Camera');
  const showNow = (next) => {
    if (screen && screen.close && screen !== next) screen.close();
    screen = next;
    ObjectHelper.SetActiveSafe(backdrop, !screen || screen === title || screen instanceof SquadScreen);
    if (screen && !openChecked(screen)) screen = null;
  };
  const show = (next) => {
    // The current screen stops taking input at once; the next one is built at the start of the next frame.
    switching = true;
    defer(() => {
      switching = false;
      showNow(next);
    });
  };
  let switching = false;
  const menu = new MenuScreen(save, {
    squad: () => show(new SquadScreen(save, () => show(menu))),
    settings: () => show(new SettingsScreen(save, () => show(menu))),
    start: (missionId, mode) => {
      showNow(null);
      // A battle still going (or still unloading) keeps the mission list up.
      if (!battle.start(missionId, mode, save.squad.slice(), save.settings.quality)) showNow(menu);
    },
    back: () => show(title),
  });
  const battle = new Battle((result) => {
    if (result) record(save, result);
    Sound.PlayMusic(MENU_MUSIC);
    show(menu);
  });

  installEventLog(launcher, (code, payload) => battle.onEvent(code, payload), (code) => battle.onAdEvent(code));
  // The ads start behind the consent form, which shows the first time.
  AdSdk.InitSDK();
  launcher.JsOnUpdate = (dt) => {
    // A battle entered without the script UI (from the command line) is taken over: the screens go, the battle
    // shows, and a later tap has nothing left to start.
    if (battle.leaving && !UIDataTransfer.InFight) battle.leaving = false;
    if (!battle.running && !battle.leaving && UIDataTransfer.InFight) {
      showNow(null);
      battle.adopt(save.squad.slice());
    }
    if (battle.running) {
      battle.update(dt);
      return;
    }
    if (switching) return;
    if (screen === title && title.tapped()) {
      show(menu);
      return;
    }
    if (screen) screen.update(dt);
  };
  launcher.JsOnApplicationFocus = (hasFocus) => console.log('[ui] focus ' + hasFocus);
  launcher.JsOnApplicationPause = (paused) => console.log('[ui] pause ' + paused);
  launcher.JsOnApplicationQuit = () => {
    writeSave(save);
    console.log('[ui] quit');
  };
  launcher.JsOnDispose = () => {
    showNow(null);
    battle.abandon();
    console.log('[ui] disposed');
  };

  showNow(title);
  Sound.PlayMusic(MENU_MUSIC);
  // The cloud answers later; the game does not wait for it. A restored save shows on the next screen built.
  syncCloudSave(save, hadLocal, (restored) => {
    applySettings(restored.settings);
    if (screen === menu) {
      showNow(null);
      show(menu);
    }
  });
  // The loading screen has stayed up since launch; the title screen is ready under it now.
  FirstStart.SetLoadingProgress(1, 1);
  FirstStart.Fadeout();
}

// A finished battle in the save: the best wave of its mission and mode, its gold, and the next mission opened
// by a victory.
function record(save, result) {
  const key = bestKey(result.missionId, result.mode);
  if (save.best[key] === undefined || result.wave > save.best[key]) save.best[key] = result.wave;
  save.gold += Math.max(0, Math.floor(result.gold));
  save.battles += 1;
  const missions = MissionDeploy.GetDeployList().Count;
  if (result.victory && result.missionId >= save.unlocked && save.unlocked < missions) save.unlocked = result.missionId + 1;
  writeSave(save);
  console.log('[save] ' + (result.victory ? 'victory' : 'defeat') + ' recorded, missions open: ' + save.unlocked);
}

// Entry of the script UI. The host calls the default export once with itself; from here the scripts install
// their callbacks on it and open the first screen. A tap (or Return) on the title screen starts the sample battle.
import { installEventLog } from './events.mjs';
import { TitleScreen } from './ui/title.mjs';
import { SampleBattle } from './ui/battle.mjs';

export default function main(launcher) {
  console.log('[ui] bootstrap');
  const title = new TitleScreen();
  const battle = new SampleBattle();

  installEventLog(launcher, (code, payload) => battle.onEvent(code, payload), (code) => battle.onAdEvent(code));
  // The ads start behind the consent form, which shows the first time.
  AdSdk.InitSDK();
  launcher.JsOnUpdate = (dt) => {
    // A battle entered without the title (from the command line) is taken over: the title goes, the battle
    // shows, and a later tap has nothing left to start.
    if (!battle.running && UIDataTransfer.InFight) {
      title.close();
      battle.adopt();
    }
    if (!battle.running && title.tapped()) {
      title.close();
      battle.start();
    }
    if (battle.running) battle.update(dt);
    else title.update(dt);
  };
  launcher.JsOnApplicationFocus = (hasFocus) => console.log('[ui] focus ' + hasFocus);
  launcher.JsOnApplicationPause = (paused) => console.log('[ui] pause ' + paused);
  launcher.JsOnApplicationQuit = () => console.log('[ui] quit');
  launcher.JsOnDispose = () => {
    title.close();
    battle.close();
    console.log('[ui] disposed');
  };

  title.open();
  // The loading screen has stayed up since launch; the title screen is ready under it now.
  FirstStart.SetLoadingProgress(1, 1);
  FirstStart.Fadeout();
}

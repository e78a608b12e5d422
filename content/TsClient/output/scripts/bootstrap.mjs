// Entry of the script UI. The host calls the default export once with itself; from here the scripts install
// their callbacks on it and open the first screen. A tap (or Return) on the title screen starts the sample battle.
import { installEventLog } from './events.mjs';
import { TitleScreen } from './ui/title.mjs';
import { SampleBattle } from './ui/battle.mjs';

export default function main(launcher) {
  console.log('[ui] bootstrap');
  const title = new TitleScreen();
  const battle = new SampleBattle();

  installEventLog(launcher, (code, payload) => battle.onEvent(code, payload));
  launcher.JsOnUpdate = (dt) => {
    if (!battle.running && UIDataTransfer.InFight) {
      // A battle entered from the command line: its screen replaces the title.
      title.close();
      battle.attach();
    } else if (!battle.running && title.tapped()) {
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

// Entry of the script UI. The host calls the default export once with itself; from here the scripts install
// their callbacks on it and open the first screen.
import { installEventLog } from './events.mjs';
import { TitleScreen } from './ui/title.mjs';

export default function main(launcher) {
  console.log('[ui] bootstrap');
  const title = new TitleScreen();

  installEventLog(launcher);
  launcher.JsOnUpdate = (dt) => title.update(dt);
  launcher.JsOnApplicationFocus = (hasFocus) => console.log('[ui] focus ' + hasFocus);
  launcher.JsOnApplicationPause = (paused) => console.log('[ui] pause ' + paused);
  launcher.JsOnApplicationQuit = () => console.log('[ui] quit');
  launcher.JsOnDispose = () => {
    title.close();
    console.log('[ui] disposed');
  };

  title.open();
  // The loading screen has stayed up since launch; the title screen is ready under it now.
  FirstStart.SetLoadingProgress(1, 1);
  FirstStart.Fadeout();
}

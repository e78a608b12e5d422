// The pause overlay "UI/Pause.tpl": the battle stands still with its wave and time shown; Resume (or Escape, or
// P again) goes on, Leave ends the battle unfinished.
import { defer } from '../widgets.mjs';
import { t } from '../texts.mjs';
import { Overlay } from './overlay.mjs';

export class PauseScreen extends Overlay {
  constructor(battle) {
    super(battle, 'UI/Pause.tpl');
  }

  open() {
    const battle = this.battle;
    this.shown = this.body();
    this.openWith(t('paused'), this.shown);
    this.button('Resume', t('resume'), () => battle.resume());
    this.button('Leave', t('leave'), () => battle.leave(null));
  }

  // The battle stops a frame after it is asked to: the time is read again each frame, as the HUD above reads it.
  body() {
    return t('wave') + ' ' + this.battle.wave + '   ' + t('time') + ' ' + UIDataTransfer.TotalTime.toFixed(1) + ' s';
  }

  update() {
    const body = this.body();
    if (body !== this.shown) {
      this.shown = body;
      this.setBody(body);
    }
    if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) defer(() => this.battle.resume());
    else this.buttons.update();
  }
}

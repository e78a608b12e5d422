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
    this.openWith(t('paused'), t('wave') + ' ' + battle.wave + '   ' + t('time') + ' ' + UIDataTransfer.TotalTime.toFixed(1) + ' s');
    this.button('Resume', t('resume'), () => battle.resume());
    this.button('Leave', t('leave'), () => battle.leave(null));
  }

  update() {
    if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) defer(() => this.battle.resume());
    else this.buttons.update();
  }
}

// The result "UI/Result.tpl": victory or defeat as the script UI decided it, with the wave, time, gold, materials
// and kills of the battle; Continue leaves the battle with its result.
import { textOf, setText } from '../widgets.mjs';
import { t } from '../texts.mjs';
import { Overlay } from './overlay.mjs';

export class ResultScreen extends Overlay {
  constructor(battle) {
    super(battle, 'UI/Result.tpl');
  }

  open() {
    const battle = this.battle;
    const result = battle.result;
    this.openWith(result.victory ? t('victory') : t('defeat'), '');
    this.refresh();
    this.button('Continue', t('continue'), () => battle.leave(result));
  }

  // The battle stops a frame after it is asked to, and that frame's time, gold and kills reach the HUD above: the
  // lines (and the result kept in the save) are read again each frame, so both show the same figures.
  refresh() {
    const battle = this.battle;
    const result = battle.result;
    result.time = UIDataTransfer.TotalTime;
    result.gold = battle.gold;
    result.kills = battle.kills;
    const lines = [
      t('wave') + ': ' + battle.wave + ' / ' + UIDataTransfer.TotalWave,
      t('time') + ': ' + result.time.toFixed(1) + ' s',
      t('gold') + ': ' + result.gold + '   ' + t('materials') + ': ' + battle.materials,
      t('kills') + ': ' + result.kills,
    ];
    lines.forEach((line, i) => setText(textOf(this.root, 'Line' + (i + 1)), line));
  }

  update() {
    if (!this.root) return;
    this.refresh();
    this.buttons.update();
  }
}

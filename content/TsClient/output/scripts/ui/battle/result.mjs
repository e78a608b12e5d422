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
    const lines = [
      t('wave') + ': ' + battle.wave + ' / ' + UIDataTransfer.TotalWave,
      t('time') + ': ' + UIDataTransfer.TotalTime.toFixed(1) + ' s',
      t('gold') + ': ' + battle.gold + '   ' + t('materials') + ': ' + battle.materials,
      t('kills') + ': ' + battle.kills,
    ];
    lines.forEach((line, i) => setText(textOf(this.root, 'Line' + (i + 1)), line));
    this.button('Continue', t('continue'), () => battle.leave(result));
  }
}

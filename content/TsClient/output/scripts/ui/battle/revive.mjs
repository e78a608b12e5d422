// The revive offer "UI/Revive.tpl" for a fallen squad, once per battle: a rewarded ad revives it, giving up is
// the defeat. The offer stays up after an ad that did not pay, to try again or give up.
import { t } from '../texts.mjs';
import { showRewardedAdForRevive } from '../ads.mjs';
import { Overlay } from './overlay.mjs';

export class ReviveScreen extends Overlay {
  constructor(battle) {
    super(battle, 'UI/Revive.tpl');
  }

  open() {
    this.openWith(t('revive'), t('reviveBody'));
    this.button('ReviveAd', t('reviveAd'), () => this.watchAd());
    this.button('GiveUp', t('giveUp'), () => this.battle.finish(false));
  }

  watchAd() {
    // A reason shows only while this offer is still up.
    showRewardedAdForRevive(() => this.battle.revive(), () => this.setBody(t('adFailed')), () => this.setBody(t('adSkipped')));
  }
}

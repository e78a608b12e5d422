// The offer made when the player falls: a rewarded ad for a revive. The battle goes on only when the ad pays
// (watched to its reward); skipping it or no ad to show leaves the offer up to try again.
import { openScreen, textOf, widgetOf, setText, closeScreen } from './widgets.mjs';

const REVIVE_HP_SHARE = 1;

export class ReviveOffer {
  constructor(send) {
    this.send = send;
    this.root = null;
    this.watching = false;
  }

  get open() { return this.root !== null; }

  offer() {
    if (this.root) return;
    this.root = openScreen('UI/ReviveOffer.tpl');
    this.status = textOf(this.root, 'Status');
    const watch = widgetOf(this.root, 'Watch', UIButton);
    if (watch) watch.AddListener(() => this.watch());
    console.log('[revive] offered');
  }

  watch() {
    if (this.watching) return;
    this.watching = true;
    setText(this.status, 'Loading the ad...');
    AdSdk.ShowAd();
  }

  // Ad events while the offer is up; returns nothing.
  onAdEvent(code) {
    if (!this.root) return;
    const kind = Number(code);
    // The game's sound is off while the ad plays.
    if (kind === Number(JsAdEvent.AdFullScreenContentOpened)) Sound.CloseSound();
    else if (kind === Number(JsAdEvent.AdFullScreenContentClosed) || kind === Number(JsAdEvent.AdFullScreenContentFailed)) Sound.OpenSound();
    if (kind === Number(JsAdEvent.AdPaid)) {
      console.log('[revive] ad paid: revive');
      this.send(UIEventToGame.Revive, REVIVE_HP_SHARE);
      this.close();
    } else if (kind === Number(JsAdEvent.AdClose)) {
      this.watching = false;
      setText(this.status, 'Skipped: no revive. Watch to the end?');
    } else if (kind === Number(JsAdEvent.AdLoadError) || kind === Number(JsAdEvent.AdFullScreenContentFailed)) {
      this.watching = false;
      setText(this.status, 'No ad to show right now. Try again?');
    }
  }

  close() {
    closeScreen(this.root);
    this.root = null;
    this.status = null;
    this.watching = false;
  }
}

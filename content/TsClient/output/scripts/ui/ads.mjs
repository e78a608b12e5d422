// The rewarded ad for a revive, shown by the ad service. onRewarded runs once the ad pays (watched to its reward),
// onSkipped when it is closed before that, onFailed when there is no ad to show; one ad at a time.
let pending = null;

export function showRewardedAdForRevive(onRewarded, onFailed, onSkipped) {
  if (pending) return;
  pending = { onRewarded, onFailed, onSkipped };
  console.log('[ads] rewarded ad for revive');
  AdSdk.ShowAd();
}

// Forgets an ad still showing: its reward no longer has anywhere to go (the battle was left).
export function cancelRewardedAd() {
  pending = null;
}

// Every ad event from the ad service goes through here.
export function onAdEvent(code) {
  const kind = Number(code);
  // The game's sound is off while a full-screen ad plays.
  if (kind === Number(JsAdEvent.AdFullScreenContentOpened)) Sound.CloseSound();
  else if (kind === Number(JsAdEvent.AdFullScreenContentClosed) || kind === Number(JsAdEvent.AdFullScreenContentFailed)) Sound.OpenSound();
  if (!pending) return;
  const ad = pending;
  if (kind === Number(JsAdEvent.AdPaid)) {
    pending = null;
    console.log('[revive] ad paid: revive');
    if (ad.onRewarded) ad.onRewarded();
  } else if (kind === Number(JsAdEvent.AdClose)) {
    pending = null;
    if (ad.onSkipped) ad.onSkipped();
  } else if (kind === Number(JsAdEvent.AdLoadError) || kind === Number(JsAdEvent.AdFullScreenContentFailed)) {
    pending = null;
    if (ad.onFailed) ad.onFailed();
  }
}

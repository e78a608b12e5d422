// Where the rewarded ad for a revive plugs in. Until the ad service is wired here, the stand-in grants the reward
// at once; a real ad calls onRewarded after the ad is watched through, or onFailed when there is none to show.
export function showRewardedAdForRevive(onRewarded, onFailed) {
  console.log('[ads] rewarded ad for revive: granted by the stand-in');
  if (onRewarded) onRewarded();
  else if (onFailed) onFailed();
}

// Logs every battle and ad event the host raises, by name, with its payload.
const eventNames = [
  'None', 'PickMaterial', 'PickGold', 'KillMonster', 'AddKillCount', 'AddKillCountTurret',
  'AddKillCountExplosion', 'AddKillCountElement', 'AddKillCountBullet', 'AddKillCountEnergy',
  'AddKillCountBounce', 'AddKillCountPene', 'AddKillCountCrit', 'AddElement', 'OnSummon', 'Hit', 'Dead',
  'Notice', 'WaveStart', 'WaveEnd', 'LocalPlayerInit', 'AirBoxReward', 'CharacterDead',
];

/**
 * The position is the event code, so order matters: code 0 is AdInitOver and code 3 is AdClose.
 */
const adEventNames = [
  'AdInitOver', 'AdLoadError', 'AdPaid', 'AdClose', 'AdImpressionRecorded', 'AdClicked',
  'AdFullScreenContentOpened', 'AdFullScreenContentClosed', 'AdFullScreenContentFailed',
];

/**
 * Lists just the known fields that are set: Type 3 with Param1 0 gives {Type: 3, Param1: 0}. A
 * null field still shows, as only undefined is dropped. An object with none of these fields falls
 * back to its own string form.
 */
export function describePayload(payload) {
  if (payload === null || payload === undefined) return 'null';
  if (typeof payload !== 'object') return String(payload);
  const fields = ['Type', 'Param1', 'Param2', 'Param3', 'Param4'].filter((k) => payload[k] !== undefined);
  if (fields.length > 0) return '{' + fields.map((k) => k + ': ' + payload[k]).join(', ') + '}';
  return String(payload);
}

function nameOf(names, code) {
  // A code beyond the list reads as undefined and becomes Unknown.
  return names[code] ?? 'Unknown';
}

// Every battle and ad event is logged, then handed to its listener when there is one.
export function installEventLog(launcher, listener, adListener) {
  // Replaces any handler set earlier. Logging comes first, so the event is on record even if the
  // listener throws.
  launcher.JsOnEvent = (code, payload) => {
    console.log('[ui] JsEvent ' + nameOf(eventNames, code) + ' (' + code + ') ' + describePayload(payload));
    if (listener) listener(code, payload);
  };
  launcher.JsOnAdEvent = (code, payload) => {
    console.log('[ui] JsAdEvent ' + nameOf(adEventNames, code) + ' (' + code + ') ' + describePayload(payload));
    if (adListener) adListener(code, payload);
  };
}

// The player's save: settings, squad, unlocked missions and best results, one JSON text in local storage under
// "fray_save", and the same text as the saved game "fray_save" of the game services' cloud saves. A damaged or
// missing save gives the defaults, so a bad file never stops the game. Local storage is written first and always;
// the cloud copy follows, and a cloud call that fails or never answers leaves the local save as it is.
const KEY = 'fray_save';
const CLOUD_FILE = 'fray_save';

export function defaultSave() {
  return {
    version: 1,
    // Effects and music start audible: the settings' own start value is silence.
    settings: { audio: 1, music: 0.6, fps30: false, quality: 'Mid', language: 'en_US' },
    squad: [{ characterId: 1, gunId: 1 }, { characterId: 2, gunId: 2 }, { characterId: 3, gunId: 3 }],
    // The first mission of each play-mode family is open from the start.
    unlocked: 2,
    best: {},
    gold: 0,
    battles: 0,
    // When it was last written (ms since 1970): the newer of the local and the cloud save wins at start.
    savedAt: 0,
  };
}

function number(value, fallback, min, max) {
  return typeof value === 'number' && Number.isFinite(value) ? Math.min(max, Math.max(min, value)) : fallback;
}

// Keeps only well-formed fields of a stored save over the defaults.
export function sanitize(raw) {
  const save = defaultSave();
  if (!raw || typeof raw !== 'object') return save;
  const s = raw.settings && typeof raw.settings === 'object' ? raw.settings : {};
  save.settings.audio = number(s.audio, save.settings.audio, 0, 1);
  save.settings.music = number(s.music, save.settings.music, 0, 1);
  save.settings.fps30 = s.fps30 === true;
  if (['Low', 'Mid', 'High'].includes(s.quality)) save.settings.quality = s.quality;
  if (['en_US', 'zh_CN', 'ar_AE'].includes(s.language)) save.settings.language = s.language;
  if (Array.isArray(raw.squad)) {
    const squad = raw.squad.filter((m) => m && Number.isInteger(m.characterId) && Number.isInteger(m.gunId)).slice(0, 3);
    if (squad.length > 0) save.squad = squad;
  }
  save.unlocked = Math.floor(number(raw.unlocked, 2, 2, 1000));
  if (raw.best && typeof raw.best === 'object') {
    for (const [k, v] of Object.entries(raw.best)) {
      if (Number.isInteger(v) && v >= 0) save.best[k] = v;
    }
  }
  save.gold = Math.floor(number(raw.gold, 0, 0, 1e9));
  save.battles = Math.floor(number(raw.battles, 0, 0, 1e9));
  save.savedAt = number(raw.savedAt, 0, 0, 1e15);
  return save;
}

export function hasLocalSave() {
  return !!LocalStorage.Read(KEY);
}

export function loadSave() {
  const text = LocalStorage.Read(KEY);
  if (!text) return defaultSave();
  try {
    return sanitize(JSON.parse(text));
  } catch (e) {
    console.log('[save] damaged save, defaults used: ' + e.message);
    return defaultSave();
  }
}

export function writeSave(save) {
  save.savedAt = Math.max(Date.now(), save.savedAt + 1);
  const text = JSON.stringify(save);
  localSaved = LocalStorage.Write(KEY, text);
  writeCloud(text);
}

// Whether the last local write went through (a full disk fails it; the game goes on without saving).
let localSaved = true;

// One cloud write at a time; a save written meanwhile goes up once it is done, the newest only.
let cloudBusy = false;
let cloudNext = null;
let cloudRequest = 0;

function writeCloud(text) {
  // Until the start's read has answered, a write would hide a newer cloud save from it: it waits.
  if (cloudBusy || !synced) {
    cloudNext = text;
    return;
  }
  cloudBusy = true;
  const request = ++cloudRequest;
  AndroidGameServices.SaveGame(CLOUD_FILE, text, (code) => {
    // A late answer after the time-out has been handled already.
    if (request !== cloudRequest || !cloudBusy) return;
    cloudBusy = false;
    if (code !== 1) console.log('[save] cloud save not written (' + code + ')' + (localSaved ? ', kept locally' : ', not saved locally either'));
    const next = cloudNext;
    cloudNext = null;
    if (next !== null) writeCloud(next);
  });
}

let synced = false;

// At start: the cloud save replaces the local one when there is none or it is older (another device played on);
// a newer local save goes up instead. onRestored(save) runs after a replacement, with the same save object.
export function syncCloudSave(save, hadLocal, onRestored) {
  AndroidGameServices.LoadGame(CLOUD_FILE, (data) => {
    // The first answer decides; a late one after the time-out is not taken over what the player did since.
    if (synced) return;
    synced = true;
    // What was saved while waiting is in the save object itself.
    const waiting = cloudNext !== null;
    cloudNext = null;
    if (!data || !data.Success) {
      console.log('[save] cloud save not read, the local one is kept');
      if (waiting) writeCloud(JSON.stringify(save));
      return;
    }
    let cloud = null;
    if (data.Data) {
      try {
        cloud = sanitize(JSON.parse(data.Data));
      } catch (e) {
        console.log('[save] damaged cloud save ignored: ' + e.message);
      }
    }
    if (cloud && (!hadLocal || cloud.savedAt > save.savedAt)) {
      Object.assign(save, cloud);
      LocalStorage.Write(KEY, JSON.stringify(save));
      console.log('[save] restored from the cloud');
      if (onRestored) onRestored(save);
    } else if ((hadLocal || waiting) && (!cloud || cloud.savedAt < save.savedAt)) {
      writeCloud(JSON.stringify(save));
    }
  });
}


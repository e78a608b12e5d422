// The player's save: settings, squad, unlocked missions and best results, one JSON text in local storage under
// "fray_save". A damaged or missing save gives the defaults, so a bad file never stops the game.
const KEY = 'fray_save';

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
  return save;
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
  LocalStorage.Write(KEY, JSON.stringify(save));
}

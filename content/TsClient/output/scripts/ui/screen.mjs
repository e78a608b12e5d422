// The screen contract. Every screen of the script UI (the title, the mission list, the squad, the settings, the
// battle's HUD and its overlays) is an object its owner opens, updates every frame and closes, with:
//   open()      builds it from its template (one "UI/....tpl" load) each time it shows;
//   update(dt)  its frame while it shows: its keys, and the lines that changed;
//   close()     takes it down; closing a closed screen does nothing;
//   root        the template's root object while it shows, null before and after (and when the template is
//               missing, which openScreen has logged);
//   buttons     its ButtonList once open (the keyboard focus), null on a screen without buttons;
//   onClose     run once when the screen leaves by its own Back or Escape (leaveScreen), null when its owner
//               decides where it goes.
// The members are declared in the constructor. Owners open screens through openChecked, which holds the screen
// against this list and logs an error naming the screen and what it lacks; nothing is thrown into the game.
import { ButtonList } from './widgets.mjs';

const METHODS = ['open', 'update', 'close'];
const MEMBERS = ['root', 'buttons', 'onClose'];

function nameOf(screen) {
  try {
    return (screen && screen.constructor && screen.constructor.name) || '(unnamed)';
  } catch {
    return '(unnamed)';
  }
}

// What a screen lacks against the contract; empty when it has everything.
export function contractFaults(screen) {
  if (!screen || typeof screen !== 'object') return ['not a screen object'];
  const faults = [];
  for (const m of METHODS) {
    if (typeof screen[m] !== 'function') faults.push('no ' + m + '()');
  }
  for (const m of MEMBERS) {
    if (!(m in screen) || screen[m] === undefined) faults.push('no ' + m);
  }
  if (screen.buttons != null && !(screen.buttons instanceof ButtonList)) faults.push('buttons is not a ButtonList');
  if (screen.onClose != null && typeof screen.onClose !== 'function') faults.push('onClose is not a function');
  return faults;
}

function report(screen, faults) {
  console.error('[ui] screen ' + nameOf(screen) + ' breaks the screen contract: ' + faults.join(', '));
}

// Opens a screen after checking it, and checks it again once open (open() fills root and buttons). A screen
// without all three methods is not opened (its owner would fail on it every frame): false, and the owner shows
// nothing for it.
export function openChecked(screen) {
  try {
    const faults = contractFaults(screen);
    if (faults.some((f) => f.endsWith('()') || f === 'not a screen object')) {
      report(screen, faults);
      return false;
    }
  } catch (e) {
    console.error('[ui] screen ' + nameOf(screen) + ' could not be checked: ' + e.message);
    return false;
  }
  screen.open();
  try {
    const faults = contractFaults(screen);
    if (faults.length > 0) report(screen, faults);
  } catch (e) {
    console.error('[ui] screen ' + nameOf(screen) + ' could not be checked: ' + e.message);
  }
  return true;
}

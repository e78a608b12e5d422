// Squad choice "UI/Squad.tpl": up to three heroes of the character table, each with a gun of the gun table. The
// first chosen hero stands in slot 0. Each hero's model stands above its button, in front of the camera, seen
// through the gap the screen's backdrop leaves; the selected hero's gun is shown with the figures of its row.
import { openScreen, textOf, setText, fillSlots, find, backOrButtons, leaveScreen, ButtonList } from './widgets.mjs';
import { t } from './texts.mjs';
import { writeSave } from './save.mjs';

const MAX_HEROES = 3;
// Where the models stand: their feet on this line of the screen (0 at the bottom), this far from the camera.
const STAGE_FEET = 0.7;
const STAGE_DISTANCE = 12;
// The hero buttons' row in the 720-wide canvas, which scales with the screen's width: a button's centre is a fixed
// share of the width.
const CANVAS_WIDTH = 720;
const HERO_PITCH = 212;
const GUN_TYPES = ['None', 'Rifle', 'Pistol', 'Gatling', 'Launcher'];

// The rows of a table in its order; none for a missing table.
function rowsOf(table) {
  const rows = [];
  if (!table) return rows;
  const e = table.GetEnumerator();
  while (e.MoveNext()) rows.push(e.Current);
  return rows;
}

// A table figure as a person reads it: the rows hold single floats, so 0.8 would come out as 0.800000011920929.
function figure(value) {
  return String(Math.round(Number(value) * 100) / 100);
}

// A gun's name, kind and figures from its row: range, shots a second, clip, critical chance and damage.
function gunFigures(gun) {
  if (!gun) return '';
  const kind = GUN_TYPES[Number(gun.GunType)] ?? '?';
  return gun.Name + '  (' + kind + ')\n'
    + t('range') + ' ' + figure(gun.Range) + '   ' + t('fireRate') + ' ' + figure(gun.FireRate) + '/s   ' + t('clip') + ' ' + gun.ClipCount + '\n'
    + t('crit') + ' ' + Math.round(gun.Crit * 100) + '% x' + figure(gun.CritDamage);
}

export class SquadScreen {
  constructor(save, onClose) {
    this.save = save;
    this.onClose = onClose;
    this.root = null;
    this.buttons = null;
    this.selected = 0;
  }

  open() {
    this.root = openScreen('UI/Squad.tpl');
    setText(textOf(this.root, 'Title'), t('squad'));
    setText(textOf(this.root, 'Help'), t('squadHelp'));
    setText(textOf(this.root, 'GunsLabel'), t('guns'));
    this.heroes = CharacterDeploy.GetDeployList();
    this.guns = rowsOf(GunDeploy.GetTable());
    this.selected = this.save.squad.length > 0 ? this.save.squad[0].characterId : 0;
    this.build();
    this.showModels();
    console.log('[ui] squad open');
  }

  // One model per hero, above its button; they go with the screen.
  showModels() {
    this.stage = ObjectHelper.CreateSceneObject('SquadStage');
    const n = this.heroButtons.length;
    this.heroButtons.forEach(({ row: hero }, i) => {
      const model = UIModelHelper.CreateModel(hero.id, false, 0);
      if (!model) return;
      model.Transform.SetParent(this.stage.Transform, false);
      UIModelHelper.PlaceInView(model, (CANVAS_WIDTH / 2 + (i - (n - 1) / 2) * HERO_PITCH) / CANVAS_WIDTH, STAGE_FEET, STAGE_DISTANCE);
    });
  }

  member(characterId) {
    return this.save.squad.find((m) => m.characterId === characterId);
  }

  // The slots of the template take the heroes and guns in table order, once.
  build() {
    this.buttons = new ButtonList();
    this.heroButtons = fillSlots(this.root, 'Heroes', this.heroes, 'Hero', 'UnusedHero', this.buttons, (h) => this.toggleHero(h.id));
    this.gunButtons = fillSlots(this.root, 'Guns', this.guns, 'Gun', 'UnusedGun', this.buttons, (g) => this.chooseGun(g.id));
    this.buttons.add(find(this.root, 'Done'), t('done'), () => this.close());
    this.refresh();
  }

  refresh() {
    for (const { row: hero, button } of this.heroButtons) {
      const m = this.member(hero.id);
      const slot = m ? this.save.squad.indexOf(m) + 1 : 0;
      if (button) button.text = (hero.id === this.selected ? '> ' : '') + (slot > 0 ? slot + '. ' : '+ ') + hero.Name;
    }
    const chosen = this.member(this.selected);
    for (const { row: gun, button } of this.gunButtons) {
      const mark = chosen && chosen.gunId === gun.id ? '> ' : '';
      if (button) button.text = mark + gun.Name;
    }
    setText(textOf(this.root, 'GunInfo'), chosen ? gunFigures(GunDeploy.GetDeploy(chosen.gunId)) : '');
    const line = this.save.squad.map((m) => {
      const h = CharacterDeploy.GetDeploy(m.characterId);
      const g = GunDeploy.GetDeploy(m.gunId);
      return (h ? h.Name : '?') + ' + ' + (g ? g.Name : '?');
    }).join(', ');
    setText(textOf(this.root, 'Info'), line);
  }

  // A hero in the squad is selected first (to pick its gun) and taken out on a second press; one not in the squad
  // joins while there is room, with its own gun.
  toggleHero(characterId) {
    const m = this.member(characterId);
    if (m && this.selected === characterId && this.save.squad.length > 1) {
      this.save.squad.splice(this.save.squad.indexOf(m), 1);
      this.selected = this.save.squad[0].characterId;
    } else if (!m && this.save.squad.length < MAX_HEROES) {
      const row = CharacterDeploy.GetDeploy(characterId);
      this.save.squad.push({ characterId, gunId: row && row.GunId > 0 ? row.GunId : 1 });
      this.selected = characterId;
    } else if (m) {
      this.selected = characterId;
    }
    writeSave(this.save);
    this.refresh();
  }

  chooseGun(gunId) {
    const m = this.member(this.selected);
    if (!m) return;
    m.gunId = gunId;
    writeSave(this.save);
    this.refresh();
  }

  update() {
    if (this.root) backOrButtons(this);
  }

  close() {
    if (this.stage) {
      // The stage goes with its models: one left behind at every visit would pile up for the whole run.
      ObjectHelper.Destroy(this.stage);
      this.stage = null;
    }
    leaveScreen(this);
  }
}

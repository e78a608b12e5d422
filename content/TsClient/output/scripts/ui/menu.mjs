// The mission list "UI/Menu.tpl": the sample missions of both play-mode families (wall and walking), the six
// fight modes, and the ways on to the squad, the settings and the battle.
import { openScreen, closeScreen, textOf, widgetOf, setText, fillSlots, find, ButtonList } from './widgets.mjs';
import { t } from './texts.mjs';

const PLAY_MODES = ['None', 'Tower', 'TowerSquad', 'Move'];

export const FIGHT_MODES = ['Normal', 'Endless', 'KillMatch', 'DailyMission', 'EndlessSurvivor', 'SurvivalChallenge'];

export function bestKey(missionId, mode) {
  return missionId + ':' + mode;
}

export class MenuScreen {
  // actions: { squad(), settings(), start(missionId, mode), back() }
  constructor(save, actions) {
    this.save = save;
    this.actions = actions;
    this.root = null;
    this.buttons = null;
    // Where the list goes is the owner's (actions).
    this.onClose = null;
    this.missionId = 1;
    this.mode = 'Normal';
  }

  open() {
    this.root = openScreen('UI/Menu.tpl');
    this.buttons = new ButtonList();
    setText(textOf(this.root, 'Title'), 'FRAY');
    setText(textOf(this.root, 'MissionsLabel'), t('missions'));
    setText(textOf(this.root, 'ModesLabel'), t('modes'));
    this.missions = MissionDeploy.GetDeployList();
    this.missionButtons = fillSlots(this.root, 'Missions', this.missions, 'Mission', 'Unused', this.buttons, (m) => this.chooseMission(m.id));
    this.modeButtons = FIGHT_MODES.map((mode) => (
      { mode, button: this.buttons.add(find(this.root, 'Mode' + mode), '', () => this.chooseMode(mode)) }));
    this.buttons.add(find(this.root, 'Start'), t('start'), () => this.start());
    this.buttons.add(find(this.root, 'Squad'), t('squad'), () => this.actions.squad());
    this.buttons.add(find(this.root, 'Settings'), t('settings'), () => this.actions.settings());
    // The keyboard starts on "Start battle": Return from the title plays the chosen mission at once.
    this.buttons.setFocus(this.missionButtons.length + this.modeButtons.length);
    this.refresh();
    console.log('[ui] mission list open: ' + this.missions.Count + ' missions');
  }

  unlocked(missionId) {
    return missionId <= this.save.unlocked;
  }

  chooseMission(id) {
    if (!this.unlocked(id)) {
      // The chosen mission stays; the lines under the list say which one is locked (as its button does: a colon
      // after the Latin name would stand on the wrong side of it in Arabic), and not the chosen one's best wave,
      // which would read as the locked one's.
      const m = MissionDeploy.GetDeploy(id);
      setText(textOf(this.root, 'Info'), (m ? m.Name + ' ' : '') + '(' + t('locked') + ')');
      setText(textOf(this.root, 'Best'), '');
      return;
    }
    this.missionId = id;
    this.refresh();
  }

  chooseMode(mode) {
    this.mode = mode;
    this.refresh();
  }

  start() {
    if (!this.unlocked(this.missionId)) return;
    this.actions.start(this.missionId, this.mode);
  }

  refresh() {
    for (const { row: mission, button } of this.missionButtons) {
      if (!button) continue;
      const mark = mission.id === this.missionId ? '> ' : '';
      const lock = this.unlocked(mission.id) ? '' : ' (' + t('locked') + ')';
      button.text = mark + mission.Idx + '. ' + mission.Name + '  [' + (PLAY_MODES[Number(mission.PlayMode)] ?? '?') + ']' + lock;
      // A mission not open yet is drawn dim, as the shop's items that cannot be bought are.
      const image = widgetOf(this.root, 'Mission' + mission.id, UIImage);
      const alpha = lock ? 0.4 : 1;
      if (image && Math.abs(image.Alpha - alpha) > 1e-3) image.Alpha = alpha;
    }
    for (const { mode, button } of this.modeButtons) {
      if (button) button.text = (mode === this.mode ? '> ' : '') + t(mode);
    }
    const m = MissionDeploy.GetDeploy(this.missionId);
    setText(textOf(this.root, 'Info'), m ? m.Name + ': ' + (m.tips ?? '') + '\\n' + t(this.mode) : '');
    const best = this.save.best[bestKey(this.missionId, this.mode)];
    setText(textOf(this.root, 'Best'), best !== undefined ? t('best') + ': ' + t('wave') + ' ' + best : '');
  }

  update() {
    if (!this.root) return;
    // Left and Right step through the fight modes.
    const i = FIGHT_MODES.indexOf(this.mode);
    if (Input.GetKeyDown(KeyCode.RightArrow)) this.chooseMode(FIGHT_MODES[(i + 1) % FIGHT_MODES.length]);
    if (Input.GetKeyDown(KeyCode.LeftArrow)) this.chooseMode(FIGHT_MODES[(i + FIGHT_MODES.length - 1) % FIGHT_MODES.length]);
    // Escape goes back to the title.
    if (Input.GetKeyDown(KeyCode.Escape)) this.actions.back();
    else this.buttons.update();
  }

  close() {
    closeScreen(this.root);
    this.root = null;
  }
}

// The battle's HUD "UI/BattleHud.tpl": wave and time, HP with its bar, monsters, gold, materials, kills, the
// damage-per-second lines and the pause button; the on-screen sticks are the template's own.
import { openScreen, textOf, setText, closeScreen, widgetOf, find, defer } from '../widgets.mjs';
import { t } from '../texts.mjs';

const LINES = ['Wave', 'WaveArabic', 'Hp', 'Monsters', 'Gold', 'Materials', 'Kills', 'DpsTitle', 'Dps', 'Event'];

// The name of a damage source as the tables give it: a character, a summoned monster (a turret, a mine) or a
// skill; its kind and id when its row is missing.
function dpsName(r) {
  const kind = Number(r.Type);
  let name = null;
  if (kind === Number(ELocalPlayerDps.Character)) name = CharacterDeploy.GetDeploy(r.TypeId)?.Name;
  else if (kind === Number(ELocalPlayerDps.Summon)) name = MonsterDeploy.GetDeploy(r.TypeId)?.name;
  else if (kind === Number(ELocalPlayerDps.Skill)) name = SkillDeploy.GetDeploy(r.TypeId)?.Name;
  return name || String(r.Type) + ' ' + r.TypeId;
}

// The damage lines of the mirror, highest first, each by its source's name.
function dpsLines() {
  const rows = [];
  const dps = UIDataTransfer.Dps;
  for (let i = 0; i < dps.Count; i++) rows.push(dps[i]);
  rows.sort((a, b) => b.Dps - a.Dps);
  return rows.slice(0, 5).map((r) => dpsName(r) + '  ' + r.Dps + '/s  (' + r.Damage + ')').join('\n');
}

export class BattleHud {
  // battle: the running Battle, whose counts the HUD shows.
  constructor(battle) {
    this.battle = battle;
    this.root = null;
    // The pause button is the HUD's only button, pressed by pointer; its key (Escape, P) is the battle's.
    this.buttons = null;
    this.onClose = null;
  }

  open() {
    this.root = openScreen('UI/BattleHud.tpl');
    this.text = {};
    for (const name of LINES) this.text[name] = textOf(this.root, name);
    setText(this.text.DpsTitle, t('dps'));
    this.hpFill = widgetOf(find(this.root, 'HpBar'), 'Fill', UIImage);
    // Filled once here, in the entry that builds the HUD: the first layout of each line (and of its letters) is the
    // costly one, and the battle's frame updates then only change what changed.
    this.refresh();
    const pause = widgetOf(this.root, 'PauseButton', UIButton);
    if (pause) pause.AddListener(() => defer(() => this.battle.pause()));
  }

  update() {
    if (this.root && UIDataTransfer.InFight) this.refresh();
  }

  // The HUD's lines from the mirror; only a line that changed is laid out again.
  refresh() {
    const battle = this.battle;
    setText(this.text.Wave, t('wave') + ' ' + battle.wave + ' / ' + UIDataTransfer.TotalWave
      + '   ' + UIDataTransfer.TotalTime.toFixed(1) + ' s');
    // The last event and the Arabic wave line are for developers: shown with the debug panel only.
    setText(this.text.WaveArabic, DebugGUI.IsDebug ? 'الموجة ' + battle.wave : '');
    setText(this.text.Event, DebugGUI.IsDebug ? battle.lastEvent ?? '' : '');
    const hp = UIDataTransfer.CurHp;
    const maxHp = UIDataTransfer.MaxHp;
    setText(this.text.Hp, t('hp') + ' ' + hp + ' / ' + maxHp);
    if (this.hpFill) {
      const share = maxHp > 0 ? Math.min(1, Math.max(0, hp / maxHp)) : 0;
      if (Math.abs(this.hpFill.FillAmount - share) > 1e-4) this.hpFill.FillAmount = share;
    }
    // The battle's count is taken at the start of its frame, before that frame's kills: after the wave's last kill
    // it would still show that monster under the shop and the result.
    setText(this.text.Monsters, t('monsters') + ' ' + (battle.betweenWaves ? 0 : UIDataTransfer.MonsterCount));
    setText(this.text.Gold, t('gold') + ' ' + battle.gold);
    setText(this.text.Materials, t('materials') + ' ' + battle.materials);
    setText(this.text.Kills, t('kills') + ' ' + battle.kills);
    setText(this.text.Dps, dpsLines());
  }

  close() {
    closeScreen(this.root);
    this.root = null;
  }
}

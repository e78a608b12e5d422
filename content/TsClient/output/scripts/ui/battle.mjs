// A battle of the sample Tower mission, as the script UI runs one: fill the set-up record, load the battle scene,
// add the line-up once the player is ready, start the next wave after each wave end and show the battle's state
// on the battle screen "UI/BattleHud.tpl", which also holds the on-screen move and aim sticks.
import { openScreen, textOf, setText, closeScreen } from './widgets.mjs';
import { ReviveOffer } from './revive.mjs';

const MISSION_ID = 1;
const WALL_RES_ID = 903;
const BATTLE_SCENE = 'Scenes/Fight';
// The sample line-up: character id and the gun it carries, one per slot from 0.
const LINE_UP = [
  { characterId: 1, gunId: 1 },
  { characterId: 2, gunId: 2 },
  { characterId: 3, gunId: 3 },
];
const RARITY = 1;

export class SampleBattle {
  constructor() {
    this.running = false;
    this.charactersAdded = false;
    this.wave = 0;
    this.hud = null;
    this.revive = new ReviveOffer((command, p1) => this.send(command, p1));
  }

  openHud() {
    this.hud = openScreen('UI/BattleHud.tpl');
    this.waveText = textOf(this.hud, 'Wave');
    this.waveArabic = textOf(this.hud, 'WaveArabic');
    this.hpText = textOf(this.hud, 'Hp');
    this.monsterText = textOf(this.hud, 'Monsters');
    this.eventText = textOf(this.hud, 'Event');
  }

  start() {
    // One battle at a time: one entered from the command line is already running.
    if (this.running || UIDataTransfer.InFight) return;
    this.running = true;
    this.charactersAdded = false;
    this.wave = 0;
    UIDataTransfer.PreloadMission();
    FightData.Clear();
    FightData.MissionId = MISSION_ID;
    FightData.Difficult = 1;
    FightData.Wave = 1;
    FightData.WallResId = WALL_RES_ID;
    // The wave asked for; the battle's wave start confirms it.
    this.wave = FightData.Wave;
    for (const member of LINE_UP) {
      const hero = new HeroProps();
      hero.CharacterId = member.characterId;
      hero.GunId = member.gunId;
      hero.DamageFactor = 1;
      hero.HpFactor = 1;
      hero.ReloadSpeed = 1;
      hero.BulletSpeedFactor = 1;
      FightData.HeroList.Add(hero);
    }
    console.log('[battle] start mission ' + MISSION_ID + ' with ' + LINE_UP.length + ' characters');
    this.openHud();
    XResource.LoadScene(BATTLE_SCENE, LoadSceneMode.Additive, (name) => console.log('[battle] scene loaded ' + name));
  }

  // A battle already in fight that these scripts did not start (one entered from the command line): show it and
  // continue its waves, but keep its line-up (its set-up record has no heroes of ours to add).
  adopt() {
    if (this.running) return;
    this.running = true;
    this.charactersAdded = true;
    this.wave = Math.max(1, FightData.Wave);
    this.openHud();
    console.log('[battle] taking over mission ' + FightData.MissionId);
  }

  send(command, p1 = 0, p2 = 0, p3 = 0, p4 = 0) {
    UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(command, p1, p2, p3, p4));
  }

  onEvent(code, payload) {
    if (!this.running) return;
    const kind = Number(code);
    if (kind === Number(JsEvent.LocalPlayerInit)) this.addCharacters();
    else if (kind === Number(JsEvent.Dead)) this.revive.offer();
    else if (kind === Number(JsEvent.WaveStart)) this.wave = payload.Param1;
    else if (kind === Number(JsEvent.WaveEnd)) {
      // A wave end numbered past the last wave is the battle's answer to asking for one more: every wave is done.
      if (payload.Param1 > UIDataTransfer.TotalWave) {
        console.log('[battle] all ' + UIDataTransfer.TotalWave + ' waves done');
      } else {
        console.log('[battle] wave ' + payload.Param1 + ' ended, next wave');
        this.send(UIEventToGame.TsWaveStart);
        this.wave = payload.Param1 + 1;
      }
    }
    if (kind !== Number(JsEvent.Hit)) setText(this.eventText, 'event ' + kind);
  }

  addCharacters() {
    if (this.charactersAdded) return;
    this.charactersAdded = true;
    LINE_UP.forEach((member, slot) => this.send(UIEventToGame.AddCharacter, member.characterId, slot, RARITY, LINE_UP.length));
    console.log('[battle] characters sent: ' + LINE_UP.length);
  }

  update() {
    if (!this.running || !UIDataTransfer.InFight) return;
    setText(this.waveText, 'Wave ' + this.wave + ' / ' + UIDataTransfer.TotalWave
      + '   ' + UIDataTransfer.TotalTime.toFixed(1) + ' s');
    setText(this.waveArabic, 'الموجة ' + this.wave);
    setText(this.hpText, 'HP ' + UIDataTransfer.CurHp + ' / ' + UIDataTransfer.MaxHp);
    setText(this.monsterText, 'Monsters ' + UIDataTransfer.MonsterCount);
  }

  onAdEvent(code) {
    this.revive.onAdEvent(code);
  }

  close() {
    this.revive.close();
    closeScreen(this.hud);
    this.hud = null;
  }
}

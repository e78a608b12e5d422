// One battle as the script UI runs it: fill the set-up record for the chosen mission, fight mode and squad, load
// the battle scene, add the squad once the player is ready, and show the battle on "UI/BattleHud.tpl" (wave,
// time, gold, materials, kills, HP, the damage-per-second lines and the on-screen sticks). Between waves the shop
// "UI/Shop.tpl" sells battle items; a fallen squad gets one revive offer "UI/Revive.tpl"; pause "UI/Pause.tpl"
// stops the battle; the script UI decides victory and defeat and shows them on "UI/Result.tpl". Each screen is its
// own module under battle/; this one keeps the battle's flow and counts.
import { defer } from './widgets.mjs';
import { openChecked } from './screen.mjs';
import { cancelRewardedAd, onAdEvent } from './ads.mjs';
import { BattleHud } from './battle/hud.mjs';
import { PauseScreen } from './battle/pause.mjs';
import { ShopScreen } from './battle/shop.mjs';
import { ReviveScreen } from './battle/revive.mjs';
import { ResultScreen } from './battle/result.mjs';
// The wall's look: the plain wall faces the monsters' side of the field; the squad wall stands turned toward +z.
const WALL_RES_ID = 903;
const SQUAD_WALL_RES_ID = 904;
const BATTLE_SCENE = 'Scenes/Fight';
const RARITY = 1;
const REVIVE_HP_SHARE = 0.5;
const BATTLE_MUSIC = 40;
// Gold every wave monster carries: enough after the first wave for an item of the shop.
const GOLD_PER_MONSTER = 2;
// The fight modes whose waves never run out: only a defeat ends them, and it counts as a result.
const ENDLESS = ['Endless', 'EndlessSurvivor'];

// The scene a mission row names is loaded for its battle; a row naming none gets the walking field's.
function battleScene(missionRow) {
  return missionRow && missionRow.ScenePath ? missionRow.ScenePath : BATTLE_SCENE;
}

// The set-up record's line-up: each member with the default factors.
function listHeroes(squad) {
  for (const member of squad) {
    const hero = new HeroProps();
    hero.CharacterId = member.characterId;
    hero.GunId = member.gunId;
    hero.DamageFactor = 1;
    hero.HpFactor = 1;
    hero.ReloadSpeed = 1;
    hero.BulletSpeedFactor = 1;
    FightData.HeroList.Add(hero);
  }
}

// The monsters' strength in the mission: its row's HP and attack, 2000 and 200 being the waves' own. Left cleared, the
// factors are 0 and every wave monster would come with no HP and no attack.
function setMonsterFactors(missionId) {
  const row = MissionDeploy.GetDeploy(missionId);
  const props = new MonsterProps();
  props.Hp = row && row.Hp > 0 ? row.Hp / 2000 : 1;
  props.Atk = row && row.Atk > 0 ? row.Atk / 200 : 1;
  props.Speed = 1;
  FightData.MonsterProps = props;
}

// The daily mission's wave rows name places in the monster pools, filled here with the spawn-pool rows in id order.
function fillDailyPools() {
  const rows = SpawnDailyPoolDeploy.GetDeployList();
  const ids = [];
  for (let i = 0; i < rows.Count; i++) ids.push(rows[i].id);
  ids.sort((a, b) => a - b);
  for (const id of ids) {
    FightData.SmallPool.Add(id);
    FightData.ElitePool.Add(id);
    FightData.BossPool.Add(id);
  }
}

export class Battle {
  // onLeave(result) runs when the player leaves the battle: result is null when it was left unfinished.
  constructor(onLeave) {
    this.onLeave = onLeave;
    this.running = false;
    this.hud = null;
    this.overlay = null;
  }

  reset(missionId, mode, squad) {
    this.running = true;
    this.missionId = missionId;
    this.mode = mode;
    this.squad = squad;
    this.charactersAdded = false;
    this.wave = 0;
    this.gold = 0;
    this.materials = 0;
    this.kills = 0;
    this.revives = 1;
    this.result = null;
    // From a wave's end to the next wave's start: the wave's monsters are gone or going with it.
    this.betweenWaves = false;
    this.bought = {};
    this.lastEvent = '';
  }

  start(missionId, mode, squad, quality) {
    // One battle at a time: one entered from the command line is already running.
    if (this.running || this.leaving || UIDataTransfer.InFight) return false;
    this.reset(missionId, mode, squad);
    UIDataTransfer.PreloadMission();
    FightData.Clear();
    FightData.MissionId = missionId;
    FightData.Mode = EFightMode[mode];
    // The survival challenge reads its row by the difficulty key; the sample has rows 1 and 2.
    FightData.Difficult = 1;
    FightData.Wave = 1;
    FightData.PerMonsterGold = GOLD_PER_MONSTER;
    const missionRow = MissionDeploy.GetDeploy(missionId);
    this.scene = battleScene(missionRow);
    FightData.WallResId = missionRow && Number(missionRow.PlayMode) === Number(EPlayMode.TowerSquad) ? SQUAD_WALL_RES_ID : WALL_RES_ID;
    FightData.Quality = EnumResolution[quality];
    setMonsterFactors(missionId);
    // The wave asked for; the battle's wave start confirms it.
    this.wave = FightData.Wave;
    listHeroes(squad);
    if (mode === 'DailyMission') fillDailyPools();
    console.log('[battle] start mission ' + missionId + ' with ' + squad.length + ' characters');
    console.log('[battle] fight mode ' + mode);
    this.openHud();
    Sound.PlayMusic(BATTLE_MUSIC);
    XResource.LoadScene(this.scene, LoadSceneMode.Additive, (name) => console.log('[battle] scene loaded ' + name));
    return true;
  }

  // A battle already in fight that these scripts did not start (one entered from the command line): show it and
  // continue its waves. Its own line-up stays; a battle entered with none gets the squad, or nobody would fight.
  adopt(squad) {
    if (this.running || this.leaving) return;
    const bringSquad = FightData.HeroList.Count === 0 && Array.isArray(squad) && squad.length > 0;
    this.reset(FightData.MissionId, FIGHT_MODE_NAMES[Number(FightData.Mode)] ?? 'Normal', bringSquad ? squad : []);
    this.scene = battleScene(MissionDeploy.GetDeploy(FightData.MissionId));
    // From the next wave start on, if the command line left it out.
    if (FightData.PerMonsterGold <= 0) FightData.PerMonsterGold = GOLD_PER_MONSTER;
    if (bringSquad) listHeroes(squad);
    this.charactersAdded = !bringSquad;
    // Its player may be made already (before these scripts ran); the battle holds the commands until it is.
    if (bringSquad) this.addCharacters();
    this.wave = Math.max(1, FightData.Wave);
    this.openHud();
    console.log('[battle] taking over mission ' + FightData.MissionId);
  }

  openHud() {
    const hud = new BattleHud(this);
    this.hud = openChecked(hud) ? hud : null;
  }

  send(command, p1 = 0, p2 = 0, p3 = 0, p4 = 0) {
    UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(command, p1, p2, p3, p4));
  }

  onEvent(code, payload) {
    if (!this.running) return;
    const kind = Number(code);
    if (kind === Number(JsEvent.LocalPlayerInit)) this.addCharacters();
    else if (kind === Number(JsEvent.WaveStart)) {
      this.wave = payload.Param1;
      this.betweenWaves = false;
    }
    else if (kind === Number(JsEvent.PickGold)) this.gold += payload.Param1;
    else if (kind === Number(JsEvent.PickMaterial)) this.materials += payload.Param1;
    else if (kind === Number(JsEvent.KillMonster)) this.kills += 1;
    // The overlays these open are built as their own entries, not inside the battle's event delivery.
    else if (kind === Number(JsEvent.Dead)) defer(() => this.onDead());
    else if (kind === Number(JsEvent.WaveEnd)) {
      const waveId = payload.Param1;
      this.betweenWaves = true;
      defer(() => this.onWaveEnd(waveId));
    }
    if (kind !== Number(JsEvent.Hit)) this.lastEvent = 'event ' + kind;
  }

  onWaveEnd(waveId) {
    if (this.result) return;
    // A wave end numbered past the last wave is the battle's answer to asking for one more: every wave is done.
    if (waveId > UIDataTransfer.TotalWave) {
      console.log('[battle] all ' + UIDataTransfer.TotalWave + ' waves done');
      // The wave asked for after the last one never came: the result counts the last one.
      this.wave = UIDataTransfer.TotalWave;
      this.finish(true);
      return;
    }
    console.log('[battle] wave ' + waveId + ' ended, shop open');
    this.wave = waveId;
    this.openShop();
  }

  // The squad and the wall have fallen: one revive offer per battle, else the defeat.
  onDead() {
    if (this.result) return;
    console.log('[battle] squad down');
    if (this.revives > 0) this.openRevive();
    else this.finish(false);
  }

  addCharacters() {
    if (this.charactersAdded) return;
    this.charactersAdded = true;
    this.squad.forEach((member, slot) => this.send(UIEventToGame.AddCharacter, member.characterId, slot, RARITY, this.squad.length));
    console.log('[battle] characters sent: ' + this.squad.length);
  }

  // ---- overlays: one at a time over the HUD ----

  showOverlay(screen) {
    this.closeOverlay();
    this.overlay = openChecked(screen) ? screen : null;
  }

  closeOverlay() {
    if (this.overlay) this.overlay.close();
    this.overlay = null;
  }

  pause() {
    if (this.overlay || !UIDataTransfer.InFight) return;
    this.send(UIEventToGame.Pause);
    this.showOverlay(new PauseScreen(this));
    console.log('[battle] paused');
  }

  resume() {
    this.closeOverlay();
    this.send(UIEventToGame.UnPause);
    console.log('[battle] resumed');
  }

  openShop() {
    this.send(UIEventToGame.Pause);
    this.showOverlay(new ShopScreen(this));
  }

  closeShop() {
    this.closeOverlay();
    this.send(UIEventToGame.UnPause);
    this.send(UIEventToGame.OnCloseShop);
    this.askNextWave();
  }

  askNextWave() {
    this.send(UIEventToGame.TsWaveStart);
    const asked = this.wave + 1;
    // Asked after the last wave, the battle answers with its end a frame later: no wave past the last is shown
    // (or kept by a defeat in that frame) meanwhile.
    const total = UIDataTransfer.TotalWave;
    if (total <= 0 || asked <= total) this.wave = asked;
    console.log('[battle] next wave ' + asked);
  }

  openRevive() {
    this.send(UIEventToGame.Pause);
    this.showOverlay(new ReviveScreen(this));
  }

  // The rewarded ad has paid: the one revive of the battle, unless it has ended meanwhile.
  revive() {
    if (this.result || this.revives <= 0) return;
    this.revives -= 1;
    this.closeOverlay();
    this.send(UIEventToGame.UnPause);
    this.send(UIEventToGame.Revive, REVIVE_HP_SHARE);
    console.log('[battle] revive');
  }

  onAdEvent(code) {
    onAdEvent(code);
  }

  // The battle's end as the script UI decides it: the battle is held still behind the result screen.
  finish(victory) {
    if (this.result) return;
    const endless = ENDLESS.includes(this.mode);
    this.result = {
      victory, missionId: this.missionId, mode: this.mode, wave: this.wave, gold: this.gold, kills: this.kills,
      time: UIDataTransfer.TotalTime, endless,
    };
    this.send(UIEventToGame.Pause);
    this.showOverlay(new ResultScreen(this));
    console.log('[battle] ' + (victory ? 'victory' : 'defeat') + ' at wave ' + this.wave);
  }

  // Leaves by unloading the battle scene; its entities go with it.
  leave(result) {
    this.closeOverlay();
    this.close();
    this.running = false;
    if (UIDataTransfer.InFight) {
      this.leaving = true;
      XResource.UnloadScene(this.scene);
    }
    console.log('[battle] left');
    if (this.onLeave) this.onLeave(result);
  }

  // The scripts go (a restart from the debug panel): the battle goes with them, or the next scripts would find it
  // still loaded and take it over.
  abandon() {
    this.close();
    this.running = false;
    if (UIDataTransfer.InFight && this.scene) XResource.UnloadScene(this.scene);
  }

  update() {
    if (!this.running) return;
    if (this.overlay) this.overlay.update();
    else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) defer(() => this.pause());
    if (this.hud) this.hud.update();
  }

  close() {
    cancelRewardedAd();
    this.closeOverlay();
    if (this.hud) this.hud.close();
    this.hud = null;
  }
}

const FIGHT_MODE_NAMES = ['Normal', 'Endless', 'KillMatch', 'DailyMission', 'EndlessSurvivor', 'SurvivalChallenge'];

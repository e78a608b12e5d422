// The shop "UI/Shop.tpl" holds the battle between waves: battle items of the current play mode bought with the
// gold picked up in this battle. Enough of one item merge into the next one up. Next wave (Continue after the
// last wave) closes it.
import { fillSlots, widgetOf } from '../widgets.mjs';
import { t } from '../texts.mjs';
import { Overlay } from './overlay.mjs';

// The items on sale: priced, and for every play mode or this one.
function itemsOnSale() {
  const items = BattleItemDeploy.GetDeployList();
  const playMode = Number(UIDataTransfer.PlayMode);
  const onSale = [];
  for (let i = 0; i < items.Count; i++) {
    const item = items[i];
    const only = Number(item.onlyPlayMove);
    if (item.price > 0 && (only === Number(EPlayMode.None) || only === playMode)) onSale.push(item);
  }
  return onSale;
}

export class ShopScreen extends Overlay {
  constructor(battle) {
    super(battle, 'UI/Shop.tpl');
    this.items = [];
  }

  open() {
    this.openWith(t('shop'), '');
    this.items = fillSlots(this.root, 'Items', itemsOnSale(), 'Item', 'UnusedItem', this.buttons, (item) => this.buy(item));
    // After the last wave there is none to come: the same button goes on to the result.
    const last = this.battle.wave >= UIDataTransfer.TotalWave;
    this.button('NextWave', t(last ? 'continue' : 'nextWave'), () => this.battle.closeShop());
    this.buttons.setFocus(this.items.length);
    this.refresh('');
    console.log('[shop] open after wave ' + this.battle.wave + ' with ' + this.items.length + ' items');
  }

  refresh(note) {
    const bought = this.battle.bought;
    for (const { row: item, button } of this.items) {
      const owned = bought[item.id] ?? 0;
      if (button) button.text = item.name + '  ' + item.price + ' ' + t('gold') + '  (' + owned + '/' + item.maxLimit + ')';
      // An item that cannot be bought now (too dear, or as many as allowed) is drawn dim, as unchosen settings are.
      const image = widgetOf(this.root, 'Item' + item.id, UIImage);
      const alpha = owned < item.maxLimit && this.battle.gold >= item.price ? 1 : 0.4;
      if (image && Math.abs(image.Alpha - alpha) > 1e-3) image.Alpha = alpha;
    }
    this.setBody(t('gold') + ': ' + this.battle.gold + (note ? '\\n' + note : ''));
  }

  buy(item) {
    const battle = this.battle;
    const bought = battle.bought;
    const owned = bought[item.id] ?? 0;
    if (owned >= item.maxLimit) return;
    if (battle.gold < item.price) {
      this.refresh(t('noGold'));
      return;
    }
    battle.gold -= item.price;
    bought[item.id] = owned + 1;
    battle.send(UIEventToGame.AddSkill, item.skillId);
    // The battle swaps the merged items' skills.
    if (item.mergeNeedCount > 0 && item.mergeItemId > 0 && bought[item.id] >= item.mergeNeedCount) {
      battle.send(UIEventToGame.UpgradeBattleItem, item.id, item.mergeNeedCount, item.mergeItemId);
      bought[item.id] -= item.mergeNeedCount;
      bought[item.mergeItemId] = (bought[item.mergeItemId] ?? 0) + 1;
    }
    console.log('[shop] bought ' + item.name);
    this.refresh('');
  }
}

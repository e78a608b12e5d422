// What the battle's overlays share: one at a time over the HUD, each a template with a "Title" and a "Body" line
// and its own buttons; the battle holds still behind it. Each overlay screen adds its buttons and lines in open().
import { openScreen, textOf, setText, closeScreen, find, ButtonList } from '../widgets.mjs';

export class Overlay {
  constructor(battle, path) {
    this.battle = battle;
    this.path = path;
    this.root = null;
    this.buttons = null;
    // The battle decides what follows an overlay.
    this.onClose = null;
  }

  // The template with its title and body lines, and an empty button list.
  openWith(title, body) {
    this.root = openScreen(this.path);
    this.buttons = new ButtonList();
    setText(textOf(this.root, 'Title'), title);
    setText(textOf(this.root, 'Body'), body ?? '');
  }

  button(name, label, onClick) {
    return this.buttons.add(find(this.root, name), label, onClick);
  }

  setBody(text) {
    setText(textOf(this.root, 'Body'), text);
  }

  update() {
    this.buttons.update();
  }

  close() {
    closeScreen(this.root);
    this.root = null;
  }
}

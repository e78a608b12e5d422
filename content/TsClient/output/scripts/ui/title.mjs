// The title screen: the game's name, a line under it, the prompt in Arabic (laid out right to left) when the game
// speaks Arabic, and a blinking prompt, all text widgets of the screen template "UI/Title.tpl". The build label
// is for developers: it shows with the debug panel.
import { openScreen, textOf, setText, closeScreen } from './widgets.mjs';

export class TitleScreen {
  constructor() {
    this.time = 0;
    this.blink = 0;
    this.promptVisible = true;
    this.root = null;
    // A tap anywhere leaves it (tapped()), and the owner decides where to.
    this.buttons = null;
    this.onClose = null;
  }

  open() {
    this.root = openScreen('UI/Title.tpl');
    this.title = textOf(this.root, 'Title');
    this.prompt = textOf(this.root, 'Prompt');
    setText(textOf(this.root, 'SubtitleArabic'), XGameSetting.LanguageBranch === 'ar_AE' ? 'اضغط للبدء' : '');
    this.build = textOf(this.root, 'Build');
    this.buildText = 'script UI ' + JSManager.GetGUID().slice(0, 8);
    this.blink = setInterval(() => this.togglePrompt(), 600);
    console.log('[ui] title screen open');
  }

  togglePrompt() {
    this.promptVisible = !this.promptVisible;
    if (this.prompt) this.prompt.SetActiveByCanvasGroup(this.promptVisible);
  }

  update(dt) {
    this.time += dt;
    // A slow pulse of the title, so a running script shows on screen.
    if (this.title) this.title.Alpha = 0.8 + 0.2 * Math.sin(this.time * 2);
    setText(this.build, DebugGUI.IsDebug ? this.buildText : '');
  }

  // A tap, a click or Return starts the game from the title screen; one meant for the consent form or an ad
  // over it does not.
  tapped() {
    if (ServiceScreen.IsShowing) return false;
    return Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Return)
      || (Input.TouchCount > 0 && Number(Input.GetTouch(0).Phase) === 0);
  }

  close() {
    clearInterval(this.blink);
    closeScreen(this.root);
    this.root = null;
    this.title = null;
    this.prompt = null;
    this.build = null;
  }
}

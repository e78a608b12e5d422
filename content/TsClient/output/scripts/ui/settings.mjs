// The settings screen "UI/Settings.tpl": effect and music volume sliders, 30 frames per second, the quality
// class and the language. Every change is applied at once and kept in the save.
import { openScreen, closeScreen, textOf, widgetOf, setText, find, defer, backOrButtons, leaveScreen, ButtonList } from './widgets.mjs';
import { t, LANGUAGES } from './texts.mjs';
import { writeSave } from './save.mjs';

const QUALITIES = ['Low', 'Mid', 'High'];

// Pushes the saved settings to the game; the effect volume starts at silence until this runs.
export function applySettings(settings) {
  XGameSetting.LanguageBranch = settings.language;
  XGameSetting.AudioVolume = settings.audio;
  XGameSetting.MusicVolume = settings.music;
  XGameSetting.Fps30 = settings.fps30;
  XGameSetting.Resolution = EnumResolution[settings.quality];
  XGameSetting.RefreshGameResolutions(XGameSetting.Resolution);
}

// A choice's button at full strength when chosen, faded otherwise.
function markChosen(image, chosen) {
  const alpha = chosen ? 1 : 0.4;
  if (image && Math.abs(image.Alpha - alpha) > 1e-3) image.Alpha = alpha;
}

export class SettingsScreen {
  // onClose runs when the screen is left.
  constructor(save, onClose) {
    this.save = save;
    this.onClose = onClose;
    this.root = null;
    this.buttons = null;
  }

  open() {
    const s = this.save.settings;
    this.root = openScreen('UI/Settings.tpl');
    this.buttons = new ButtonList();
    setText(textOf(this.root, 'Title'), t('settings'));
    setText(textOf(this.root, 'Fps30Label'), t('fps30'));
    setText(textOf(this.root, 'QualityLabel'), t('quality'));
    setText(textOf(this.root, 'LanguageLabel'), t('language'));
    this.sound = widgetOf(this.root, 'Sound', UISlider);
    this.music = widgetOf(this.root, 'Music', UISlider);
    if (this.sound) {
      this.sound.SetValueWithoutNotify(s.audio);
      this.sound.OnValueChanged.AddListener((v) => defer(() => this.set('audio', v)));
    }
    if (this.music) {
      this.music.SetValueWithoutNotify(s.music);
      this.music.OnValueChanged.AddListener((v) => defer(() => this.set('music', v)));
    }
    this.fps30 = widgetOf(this.root, 'Fps30', UIToggle);
    if (this.fps30) {
      this.fps30.SetIsOnWithoutNotify(s.fps30);
      this.fps30.OnValueChanged.AddListener((on) => defer(() => this.set('fps30', on)));
    }
    this.qualityButtons = QUALITIES.map((q) => (
      { q, button: this.buttons.add(find(this.root, 'Quality' + q), '', () => this.set('quality', q)) }));
    this.languageButtons = LANGUAGES.map((lang) => {
      const button = this.buttons.add(find(this.root, 'Language_' + lang.branch), null, () => this.setLanguage(lang.branch));
      // A language's own name reads in its own direction whatever the current language.
      if (button && button.TextField && lang.rtl) button.TextField.useArabic = true;
      if (button) button.text = lang.name;
      return { lang, image: widgetOf(this.root, 'Language_' + lang.branch, UIImage) };
    });
    this.qualityImages = QUALITIES.map((q) => widgetOf(this.root, 'Quality' + q, UIImage));
    this.buttons.add(find(this.root, 'Back'), t('back'), () => this.close());
    this.refresh();
    console.log('[ui] settings open');
  }

  set(field, value) {
    this.save.settings[field] = value;
    applySettings(this.save.settings);
    writeSave(this.save);
    this.refresh();
  }

  // A new language needs its font and direction on every text: the screen is built again.
  setLanguage(branch) {
    if (this.save.settings.language === branch) return;
    const focus = this.buttons.focus;
    this.set('language', branch);
    closeScreen(this.root);
    this.open();
    this.buttons.setFocus(focus);
    console.log('[ui] language ' + branch);
  }

  refresh() {
    const s = this.save.settings;
    setText(textOf(this.root, 'SoundLabel'), t('sound') + '  ' + Math.round(s.audio * 100) + '%');
    setText(textOf(this.root, 'MusicLabel'), t('music') + '  ' + Math.round(s.music * 100) + '%');
    this.qualityButtons.forEach(({ q, button }, i) => {
      if (button) button.text = (s.quality === q ? '> ' : '') + t(q.toLowerCase());
      markChosen(this.qualityImages[i], s.quality === q);
    });
    // The chosen language's button stands out (a mark would read backwards in the right-to-left name).
    for (const { lang, image } of this.languageButtons) markChosen(image, s.language === lang.branch);
    if (this.fps30) this.fps30.text = s.fps30 ? t('on') : t('off');
  }

  update() {
    if (!this.root) return;
    // Left and Right change the effect volume from the keyboard.
    const step = (Input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
    if (step !== 0) {
      const audio = Math.min(1, Math.max(0, Math.round(this.save.settings.audio * 10 + step) / 10));
      defer(() => this.set('audio', audio));
    }
    if (this.sound && Math.abs(this.sound.Value - this.save.settings.audio) > 1e-4) this.sound.SetValueWithoutNotify(this.save.settings.audio);
    backOrButtons(this);
  }

  close() {
    if (this.root) console.log('[ui] settings closed');
    leaveScreen(this);
  }
}

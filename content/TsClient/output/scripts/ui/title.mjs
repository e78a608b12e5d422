// The title screen: the game's name, a line under it and a blinking prompt. Text lines are placed in
// interface units of the 720-wide reference, x being the line's centre.
const CENTRE = 360;

export class TitleScreen {
  constructor() {
    this.time = 0;
    this.blink = 0;
    this.promptVisible = true;
  }

  open() {
    ScriptLabels.Set('title', 'FRAY', CENTRE, 220, 120, '#ffd166');
    ScriptLabels.Set('subtitle', 'survivor shooter', CENTRE, 360, 40, '#e8e8e8');
    ScriptLabels.Set('prompt', 'Tap to start', CENTRE, 900, 44, '#ffffff');
    ScriptLabels.Set('build', 'script UI ' + JSManager.GetGUID().slice(0, 8), CENTRE, 1200, 24, '#9aa0a6');
    this.blink = setInterval(() => this.togglePrompt(), 600);
    console.log('[ui] title screen open');
  }

  togglePrompt() {
    this.promptVisible = !this.promptVisible;
    if (this.promptVisible) ScriptLabels.Set('prompt', 'Tap to start', CENTRE, 900, 44, '#ffffff');
    else ScriptLabels.Remove('prompt');
  }

  update(dt) {
    this.time += dt;
    // A slow bob of the title, so a running script shows on screen.
    const y = 220 + Math.sin(this.time * 2) * 8;
    ScriptLabels.Set('title', 'FRAY', CENTRE, y, 120, '#ffd166');
  }

  // A tap, a click or Return starts the game from the title screen.
  tapped() {
    return Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Return)
      || (Input.TouchCount > 0 && Number(Input.GetTouch(0).Phase) === 0);
  }

  close() {
    clearInterval(this.blink);
    for (const id of ['title', 'subtitle', 'prompt', 'build']) ScriptLabels.Remove(id);
  }
}

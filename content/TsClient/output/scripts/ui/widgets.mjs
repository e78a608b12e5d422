// Screens are object templates under "UI/": a canvas whose named children carry the widgets. These helpers open
// one, find its widgets by name, add rows from small part templates, and close it again. What a screen object
// itself has (root, buttons, onClose, open/update/close) is written and checked in screen.mjs.
export function openScreen(path) {
  const root = XResource.LoadSceneObject(path);
  if (!root) console.log('[ui] no screen ' + path);
  return root;
}

// The first component of that widget type on an object, or null.
function componentOf(obj, type) {
  if (!obj) return null;
  const components = obj.Components;
  for (let i = 0; i < components.Count; i++) {
    if (components[i] instanceof type) return components[i];
  }
  return null;
}

export function widgetOf(root, name, type) {
  return root ? componentOf(ObjectHelper.Lookup(root, name), type) : null;
}

export function textOf(root, name) {
  return widgetOf(root, name, UIText);
}

// Sets a text only when it changed, so an unchanged line is not laid out again every frame.
export function setText(widget, value) {
  if (widget && widget.text !== value) widget.text = value;
}

export function closeScreen(root) {
  const widget = componentOf(root, UIWidget);
  if (widget) widget.Dispose();
}

// The child objects of a named container of a screen, in order: the slots a screen fills from the tables. The
// screen templates carry their buttons and lines already, so opening a screen is one template load.
function slotsOf(root, containerName) {
  const container = ObjectHelper.Lookup(root, containerName);
  const slots = [];
  if (!container) return slots;
  const t = container.Transform;
  for (let i = 0; i < t.ChildCount; i++) slots.push(t.GetChild(i).SceneObject);
  return slots;
}

export function find(root, name) {
  return root ? ObjectHelper.Lookup(root, name) : null;
}

// A slot left without a row is hidden (it keeps its place in the layout).
function hideSlot(obj, name) {
  obj.Name = name;
  const button = componentOf(obj, UIButton);
  if (button) button.SetActiveByCanvasGroup(false);
}

// Fills the slots of a screen's container from rows (a script array or a table's list), in order: slot i takes
// row i, is named name + the row's id and presses onPress(row) through buttons; a slot past the last row is
// hidden as unusedName + i. The filled slots come back as { row, button } in order (button null on a slot that
// is no button); their labels are the caller's.
export function fillSlots(root, containerName, rows, name, unusedName, buttons, onPress) {
  const count = typeof rows.length === 'number' ? rows.length : rows.Count;
  const filled = [];
  slotsOf(root, containerName).forEach((slot, i) => {
    if (i >= count) {
      hideSlot(slot, unusedName + i);
      return;
    }
    const row = rows[i];
    slot.Name = name + row.id;
    filled.push({ row, button: buttons.add(slot, '', () => onPress(row)) });
  });
  return filled;
}

// Runs work that builds or rebuilds screens as its own short script entry at the start of the next frame, so a
// screen's build never counts against the frame update's time budget.
export function defer(fn) {
  setTimeout(() => fn(), 0);
}

// The buttons of one screen in reading order, with a keyboard focus: Up/Down (or Tab) move it, Return presses
// the focused button, so every screen can be played without a pointer. A pointer clicks through the buttons' own
// ray casts.
export class ButtonList {
  constructor() {
    this.entries = [];
    this.focus = 0;
  }

  // Adds a button found on a screen (by name) or made from a part; returns the button or null.
  add(obj, label, onClick) {
    const button = componentOf(obj, UIButton);
    if (!button) return null;
    if (label !== null && label !== undefined) button.text = label;
    button.AddListener(() => defer(onClick));
    const frame = widgetOf(obj, 'Focus', UIImage);
    this.entries.push({ button, onClick, frame });
    if (frame) frame.SetActiveByCanvasGroup(this.entries.length - 1 === this.focus);
    return button;
  }

  clear() {
    this.entries = [];
    this.focus = 0;
  }

  // The focused button shows its frame; only the two that change are touched.
  setFocus(i) {
    if (this.entries.length === 0) return;
    const before = this.entries[this.focus];
    this.focus = ((i % this.entries.length) + this.entries.length) % this.entries.length;
    if (before && before.frame) before.frame.SetActiveByCanvasGroup(false);
    const now = this.entries[this.focus];
    if (now.frame) now.frame.SetActiveByCanvasGroup(true);
  }

  // Keys of this frame; true when a button was pressed.
  update() {
    if (this.entries.length === 0) return false;
    if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab)) this.setFocus(this.focus + 1);
    if (Input.GetKeyDown(KeyCode.UpArrow)) this.setFocus(this.focus - 1);
    if (Input.GetKeyDown(KeyCode.Return)) {
      // Through the button, so a key press sounds as a click does.
      this.entries[this.focus].button.Press();
      return true;
    }
    return false;
  }
}

// The keys of a screen that goes back where it came from: Escape leaves it, the rest goes to its buttons.
export function backOrButtons(screen) {
  if (Input.GetKeyDown(KeyCode.Escape)) defer(() => leaveScreen(screen));
  else screen.buttons.update();
}

// Closes a screen that goes back and runs its onClose once.
export function leaveScreen(screen) {
  if (!screen.root) return;
  closeScreen(screen.root);
  screen.root = null;
  if (screen.onClose) screen.onClose();
}

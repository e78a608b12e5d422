// Screens are object templates under "UI/": a canvas whose named children carry the widgets. These helpers open
// one, find its widgets by name, add rows from small part templates, and close it again.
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

// A new copy of a part template (a button, a row) under a named container of a screen.
export function addPart(root, containerName, partPath, name) {
  const container = ObjectHelper.Lookup(root, containerName);
  const asset = XResource.LoadObject(partPath);
  const part = container && asset ? ObjectHelper.InstantiateGo(asset, container.Transform) : null;
  if (!part) {
    console.log('[ui] no part ' + partPath + ' under ' + containerName);
    return null;
  }
  part.Name = name;
  return part;
}

export function removeParts(root, containerName) {
  ObjectHelper.DestroyAllChild(ObjectHelper.Lookup(root, containerName), '');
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
    button.AddListener(onClick);
    this.entries.push({ button, onClick, frame: widgetOf(obj, 'Focus', UIImage) });
    this.paint();
    return button;
  }

  clear() {
    this.entries = [];
    this.focus = 0;
  }

  // The focused button shows its frame.
  paint() {
    this.entries.forEach((e, i) => {
      if (e.frame) e.frame.SetActiveByCanvasGroup(i === this.focus);
    });
  }

  setFocus(i) {
    if (this.entries.length === 0) return;
    this.focus = ((i % this.entries.length) + this.entries.length) % this.entries.length;
    this.paint();
  }

  // Keys of this frame; true when a button was pressed.
  update() {
    if (this.entries.length === 0) return false;
    if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab)) this.setFocus(this.focus + 1);
    if (Input.GetKeyDown(KeyCode.UpArrow)) this.setFocus(this.focus - 1);
    if (Input.GetKeyDown(KeyCode.Return)) {
      this.entries[this.focus].onClick();
      return true;
    }
    return false;
  }
}

// Screens are object templates under "UI/": a canvas whose named children carry the widgets. These helpers open
// one, find its widgets by name and close it again.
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

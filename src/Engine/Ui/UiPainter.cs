// Turns interface elements into backend calls. An element's rectangle is mapped to screen pixels (origin top
// left) through its canvas: screen canvases are laid out in pixels already, world canvases are projected by
// their camera. Textures named by content path are loaded here on first use.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

internal sealed class UiPainter
{
    readonly IContentSource? _content;
    Camera? _camera;
    bool _world;
    RectMask? _clip;
    bool _clipping;
    ScreenRect _clipRect;

    public UiPainter(IDrawBackend draw, IContentSource? content)
    {
        Draw = draw;
        _content = content;
    }

    const float ItalicSlant = 0.2f;

    public IDrawBackend Draw { get; }
    public int DrawCalls { get; private set; }

    internal void BeginCanvas(Canvas canvas)
    {
        _world = canvas.UsesCamera;
        _camera = _world ? canvas.EventCamera : null;
    }

    internal void BeginFrame() => DrawCalls = 0;

    internal void SetClip(RectMask? mask)
    {
        if (mask == _clip) return;
        if (_clipping) Draw.EndClip();
        _clip = mask;
        _clipping = false;
        if (mask is null) return;
        _clipRect = ToScreen(mask.RectTransform, mask.RectTransform.Rect);
        Draw.BeginClip(_clipRect);
        _clipping = true;
    }

    internal void EndCanvas() => SetClip(null);

    /// <summary>A canvas-space point of an element in top-left screen pixels.</summary>
    public Vector2 Map(RectTransform rt, Vector2 local)
    {
        var world = rt.TransformPoint(new Vector3(local, 0));
        if (_world)
        {
            if (_camera is null) return new Vector2(float.NaN);
            var s = _camera.WorldToScreenPoint(world);
            // Behind the camera the projection mirrors: such an element is not drawn at all.
            if (s.Z <= 0f) return new Vector2(float.NaN);
            return new Vector2(s.X, Draw.RenderHeight - s.Y);
        }
        return new Vector2(world.X, Draw.RenderHeight - world.Y);
    }

    public ScreenRect ToScreen(RectTransform rt, UiRect local)
    {
        var a = Map(rt, new Vector2(local.X, local.YMax));
        var b = Map(rt, new Vector2(local.XMax, local.Y));
        return new ScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public void FillRect(RectTransform rt, UiRect local, Color color)
    {
        var r = ToScreen(rt, local);
        if (!Visible(r)) return;
        Draw.DrawRectangle(r, color);
        DrawCalls++;
    }

    /// <summary>With <paramref name="grey"/> a texture whose pixels are known is drawn from a grey copy of them.</summary>
    public void DrawTexture(RectTransform rt, UiRect local, UiTexture texture, ScreenRect source, Color color, bool grey = false)
    {
        var handle = grey ? ResolveGrey(texture) : Resolve(texture);
        var r = ToScreen(rt, local);
        if (!Visible(r)) return;
        if (!handle.IsValid) { Draw.DrawRectangle(r, color); DrawCalls++; return; }
        if (source.Width <= 0 || source.Height <= 0) source = new ScreenRect(0, 0, handle.Width, handle.Height);
        Draw.DrawTexture(handle, source, r, color);
        DrawCalls++;
    }

    public void DrawTextureUv(RectTransform rt, UiRect local, UiTexture texture, UiRect uv, Color color, bool grey = false)
    {
        var handle = Resolve(texture);
        var w = handle.IsValid ? handle.Width : texture.Width;
        var h = handle.IsValid ? handle.Height : texture.Height;
        // UV y runs bottom up, texture rows top down.
        var source = new ScreenRect(uv.X * w, (1f - uv.Y - uv.Height) * h, uv.Width * w, uv.Height * h);
        DrawTexture(rt, local, texture, source, color, grey);
    }

    public void DrawGlyphs(RectTransform rt, IReadOnlyList<UiGlyph> glyphs, float alpha, bool grey, Color tint)
    {
        if (glyphs.Count == 0) return;
        var r = rt.Rect;
        var origin = Map(rt, new Vector2(r.X, r.YMax));
        var ex = Map(rt, new Vector2(r.X + 1, r.YMax)) - origin;
        var ey = Map(rt, new Vector2(r.X, r.YMax - 1)) - origin;
        var scale = ey.Length();
        if (!float.IsFinite(scale) || scale <= 0) return;
        FontFace? face = null;
        FontHandle handle = default;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Face != face) { face = g.Face; handle = face.Handle(Draw); }
            if (!handle.IsValid) continue;
            var c = g.Color * tint;
            if (grey) { var l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B; c = new Color(l, l, l, c.A); }
            c = c with { A = c.A * alpha };
            if (c.A <= 0) continue;
            var p = origin + ex * g.X + ey * g.Y;
            var size = g.Size * scale;
            if (_clipping && !Overlaps(new ScreenRect(p.X, p.Y, size, size), _clipRect)) continue;
            var slant = g.Italic ? ItalicSlant : 0f;
            Draw.DrawGlyph(handle, g.Codepoint, p, size, c, slant);
            // Bold as a second pass a little to the right: the fonts have no bold faces.
            if (g.Bold) Draw.DrawGlyph(handle, g.Codepoint, p + new Vector2(MathF.Max(1f, size / 24f), 0), size, c, slant);
            DrawCalls++;
        }
    }

    // What a mask cuts away entirely is not sent to the backend (rows of a long scroll view).
    bool Visible(ScreenRect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && r.Width > 0 && r.Height > 0 && (!_clipping || Overlaps(r, _clipRect));

    static bool Overlaps(in ScreenRect a, in ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The grey look of a texture's pixels (luminance, alpha kept), made once; an encoded texture whose pixels
    // are not known here is drawn as it is, with only its tint greyed.
    TextureHandle ResolveGrey(UiTexture texture)
    {
        if (texture.Pixels is not { } pixels) return Resolve(texture);
        if (texture.GreyTried) return texture.GreyHandle;
        texture.GreyTried = true;
        var grey = new byte[pixels.Length];
        for (var i = 0; i + 3 < pixels.Length; i += 4)
        {
            var l = (byte)Math.Clamp(0.299f * pixels[i] + 0.587f * pixels[i + 1] + 0.114f * pixels[i + 2] + 0.5f, 0f, 255f);
            grey[i] = grey[i + 1] = grey[i + 2] = l;
            grey[i + 3] = pixels[i + 3];
        }
        texture.GreyHandle = Draw.CreateTexture(texture.Width, texture.Height, grey);
        return texture.GreyHandle;
    }

    TextureHandle Resolve(UiTexture texture)
    {
        if (texture.LoadTried) return texture.HandleInternal;
        texture.LoadTried = true;
        if (texture.Pixels is { } pixels)
        {
            texture.HandleInternal = Draw.CreateTexture(texture.Width, texture.Height, pixels);
            return texture.HandleInternal;
        }
        var path = texture.ContentPath!;
        var bytes = _content?.Read(path);
        if (bytes is null)
        {
            Log.Error("Missing texture " + path);
            return default;
        }
        var handle = Draw.LoadTexture(bytes, Path.GetExtension(path));
        if (!handle.IsValid) Log.Error("Unreadable texture " + path);
        texture.HandleInternal = handle;
        if (handle.IsValid) { texture.Width = handle.Width; texture.Height = handle.Height; }
        return handle;
    }
}

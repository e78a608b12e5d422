// An image: a sprite (or a plain rectangle of its colour when it has none), simple or filled horizontally or
// vertically by a fill amount. A raw image shows a whole texture, or a part of it by a UV rectangle.
using System.Numerics;
using Fray.Engine.Backend;

namespace Fray.Engine.Ui;

/// <summary>How an image shows its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite.</summary>
    Simple,
    /// <summary>A part of it by the fill amount.</summary>
    Filled,
}

/// <summary>Which side a filled image grows along.</summary>
public enum FillMethod
{
    /// <summary>Across, from the left or the right.</summary>
    Horizontal,
    /// <summary>Up or down, from the bottom or the top.</summary>
    Vertical,
}

/// <summary>
/// A sprite drawn in the element's rectangle (a plain rectangle of its colour without one), whole or filled along one
/// side.
/// </summary>
public class Image : Graphic
{
    Sprite? _sprite;
    float _fillAmount = 1f;

    /// <summary>The sprite shown; null fills the rectangle with the colour.</summary>
    public virtual Sprite? Sprite { get => _sprite; set { _sprite = value; Version++; } }
    /// <summary>Whole, or filled by <see cref="FillAmount"/>.</summary>
    public ImageType Type { get; set; }
    /// <summary>Which side a filled image grows along.</summary>
    public FillMethod FillMethod { get; set; }
    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Keeps the sprite's shape: the largest rectangle of it inside the element, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>How much of a filled image shows, 0 to 1 (not a finite number: 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (v != _fillAmount) { _fillAmount = v; Version++; } }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels; nothing without a sprite.</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    internal override void Draw(UiPainter painter, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        var rect = RectTransform.Rect;
        var source = _sprite?.Rect ?? default;
        if (PreserveAspect && source.Width > 0 && source.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            // The largest rectangle of the sprite's shape inside the element, centred.
            var k = MathF.Min(rect.Width / source.Width, rect.Height / source.Height);
            var w = source.Width * k;
            var h = source.Height * k;
            rect = new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            var k = _fillAmount;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = rect.Width * k;
                var sw = source.Width * k;
                rect = FillOrigin == 1 ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
                source = FillOrigin == 1 ? source with { X = source.XMax - sw, Width = sw } : source with { Width = sw };
            }
            else
            {
                var h = rect.Height * k;
                var sh = source.Height * k;
                // Texture rows run top down, the rectangle bottom up.
                rect = FillOrigin == 1 ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
                source = FillOrigin == 1 ? source with { Height = sh } : source with { Y = source.YMax - sh, Height = sh };
            }
        }
        if (_sprite is null) painter.FillRect(RectTransform, rect, color);
        else painter.DrawTexture(RectTransform, rect, _sprite.Texture, new ScreenRect(source.X, source.Y, source.Width, source.Height), color, UiMaterials.IsGrey(Material));
    }
}

/// <summary>A whole texture, or the part of it in a UV rectangle, drawn in the element's rectangle.</summary>
public class RawImage : Graphic
{
    UiTexture? _texture;
    UiRect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown.</summary>
    public UiTexture? Texture { get => _texture; set { _texture = value; Version++; } }

    /// <summary>The part of the texture shown, in 0..1 of its size (may run past 1 where it repeats).</summary>
    public UiRect UvRect { get => _uvRect; set { _uvRect = value; Version++; } }

    /// <summary>
    /// Sizes the rectangle to the texture's pixels times the UV rectangle; nothing before the size is known.
    /// </summary>
    public override void SetNativeSize()
    {
        if (_texture is { Width: > 0, Height: > 0 } t)
            RectTransform.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    internal override void Draw(UiPainter painter, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        if (_texture is null)
        {
            painter.FillRect(RectTransform, RectTransform.Rect, color);
            return;
        }
        painter.DrawTextureUv(RectTransform, RectTransform.Rect, _texture, _uvRect, color, UiMaterials.IsGrey(Material));
    }
}

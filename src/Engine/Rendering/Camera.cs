// A camera component: projection, the matrices the backend draws with, and the conversions between screen
// points and the world. Screen points are in render-target pixels with the origin at the bottom left, y up.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

/// <summary>A half-line from a world point along a direction (normalised when a camera makes it).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point the given distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane y = height; false when parallel or behind.</summary>
    public bool TryHitPlaneY(float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Y) < 1e-8f) return false;
        var t = (height - Origin.Y) / Direction.Y;
        if (t < 0f) return false;
        point = GetPoint(t);
        return true;
    }
}

/// <summary>
/// A component that views the scene: its projection, the matrices the backend draws with, and screen-world conversions.
/// </summary>
public sealed class Camera : Component
{

    /// <summary>Perspective or orthographic.</summary>
    public Projection Projection = Projection.Perspective;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the vertical view height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClip = 0.1f;
    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClip = 1000f;
    /// <summary>Cameras draw in rising depth order.</summary>
    public float Depth;
    /// <summary>Layers drawn: bit n for layer n.</summary>
    public int CullingMask = -1;
    /// <summary>Whether this camera draws shadows (when the scene has them on).</summary>
    public bool Shadows = true;

    /// <summary>The current scene manager's enabled camera tagged "MainCamera", else its first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in SceneManager.Current.CamerasInternal)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras of the current scene manager, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => SceneManager.Current.CamerasInternal;

    // Each manager keeps its own cameras, so managers side by side (tests, tools) never share a list.
    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var list = SceneObject.Manager.CamerasInternal;
        if (!list.Contains(this)) list.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => SceneObject.Manager.CamerasInternal.Remove(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => SceneObject.Manager.CamerasInternal.Remove(this);

    /// <summary>Width of the screen the camera draws to, in render-target pixels.</summary>
    public float PixelWidth => DeviceFacts.ScreenWidth;
    /// <summary>Height of the screen the camera draws to, in render-target pixels.</summary>
    public float PixelHeight => DeviceFacts.ScreenHeight;
    /// <summary>Width over height; 1 before the screen has a size.</summary>
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>The camera as the draw backend takes it, from the transform and the settings above.</summary>
    public CameraView View
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            return new CameraView(position, position + t.Forward, t.Up, FieldOfView, Projection, OrthographicSize, NearClip, FarClip);
        }
    }

    /// <summary>World-to-view matrix from the transform (a right-handed look-at).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            return Matrix4x4.CreateLookAt(position, position + t.Forward, t.Up);
        }
    }

    // The world is left-handed (looking along +Z, +X is to the right), the look-at matrix right-handed: the
    // projection mirrors the view's x, as the backends do when they draw.
    /// <summary>View-to-clip matrix for the projection and aspect, mirrored in x for the left-handed world.</summary>
    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreateScale(-1f, 1f, 1f) * (Projection == Projection.Perspective
        ? Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.1f, 179f) * Transform.Deg2Rad, Aspect, NearClip, FarClip)
        : Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip));

    /// <summary>Screen point (pixels, z = distance along the view) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (ndc.Y + 1f) * 0.5f * PixelHeight, -view.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f, PixelHeight > 0 ? screen.Y / PixelHeight * 2f - 1f : 0f);
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse)) return new Ray(Transform.Position, Transform.Forward);
        var near = Unproject(new Vector4(ndc, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndc, 1f, 1f), inverse);
        var direction = far - near;
        return new Ray(near, direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Transform.Forward);
    }

    /// <summary>The ray through a screen point; z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / (MathF.Abs(p.W) < 1e-12f ? 1e-12f : p.W);
    }
}

using System.Numerics;

namespace Mox.Engine;

/// <summary>Size of the game view in pixels (the portrait viewport, letter-boxed inside the window).</summary>
public static class Screen
{
    internal sealed class State
    {
        public int width = 540;
        public int height = 960;
        public int refreshRate = 60;
        public bool fullScreen;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The game view's width in pixels.</summary>
    public static int width { get => S.width; internal set => S.width = value; }
    /// <summary>The game view's height in pixels.</summary>
    public static int height { get => S.height; internal set => S.height = value; }
    /// <summary>The safe area in screen pixels (origin bottom-left); the whole view on a desktop.</summary>
    public static RectF safeArea => new(0, 0, width, height);

    /// <summary>
    /// Sets the game view's size in pixels (each at least 1); backends call it when the window changes.
    /// </summary>
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }

    /// <summary>The refresh rate of the monitor the game is shown on, in Hz (60 where unknown).</summary>
    public static int refreshRate { get => S.refreshRate; private set => S.refreshRate = value; }

    /// <summary>Backends report the monitor's refresh rate; 0 or less means unknown.</summary>
    public static void SetRefreshRate(int hz) => refreshRate = hz > 0 ? hz : 60;

    /// <summary>
    /// Whether the game fills its monitor. Setting it switches the window at its next frame (F11 switches it too, and
    /// the value follows); without a window the value is only kept.
    /// </summary>
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
}

/// <summary>A rectangle in floats: corner and size, in the units of its user (pixels for the screen).</summary>
/// <param name="x">The left edge.</param>
/// <param name="y">The bottom edge (the top one for top-left coordinates).</param>
/// <param name="width">The width.</param>
/// <param name="height">The height.</param>
public readonly record struct RectF(float x, float y, float width, float height)
{
    /// <summary>The right edge.</summary>
    public float xMax => x + width;
    /// <summary>The far edge from <see cref="y"/>.</summary>
    public float yMax => y + height;
    /// <summary>The point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X <= xMax && p.Y <= yMax;
}

/// <summary>A half-line in the world.</summary>
/// <param name="origin">Where it starts.</param>
/// <param name="direction">Which way it runs, of unit length.</param>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>The point that far along the ray, in world units.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// The world camera. Screen points are pixels of the game view with the origin at the bottom-left.
/// The camera looks along its transform's forward (-Z of its rotation).
/// </summary>
public sealed class Camera : Behaviour
{
    internal sealed class State
    {
        public Camera? main;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The first enabled camera: the one the world is drawn through; null when there is none.</summary>
    public static Camera? main { get => S.main; private set => S.main = value; }

    /// <summary>Orthographic projection (the game's top-down view); otherwise perspective.</summary>
    public bool orthographic = true;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 10f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 40f;
    /// <summary>The nearest and farthest distance drawn, in world units.</summary>
    public float nearClip = 0.1f, farClip = 500f;
    /// <summary>The colour the view is cleared to.</summary>
    public Color backgroundColor = new(0.35f, 0.62f, 0.42f);
    /// <summary>An off-screen picture to render into instead of the screen; none renders to the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Width and height of what the camera renders to: its target texture, else the game view.</summary>
    public int pixelWidth => targetTexture?.width ?? Screen.width;
    /// <inheritdoc/>
    public int pixelHeight => targetTexture?.height ?? Screen.height;

    /// <inheritdoc/>
    protected internal override void OnEnable() { main ??= this; }
    /// <inheritdoc/>
    protected internal override void OnDisable() { if (main == this) main = null; }

    /// <summary>Width over height of what the camera renders to.</summary>
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>
    /// Renders the camera once into its <see cref="targetTexture"/> now. False, with the reason logged, when there is
    /// no target or the backend cannot render off screen.
    /// </summary>
    public bool Render()
    {
        if (targetTexture == null || targetTexture.released) { Log.Warn($"camera {name}: nothing to render into"); return false; }
        var b = Backends.current;
        if (b == null) { Log.Warn($"camera {name}: no renderer running"); return false; }
        if (b.RenderCamera(this, targetTexture, out var reason)) return true;
        Log.Warn($"camera {name} could not render off screen: {reason}");
        return false;
    }

    /// <summary>The matrix from world space to the camera's space.</summary>
    public Matrix4x4 viewMatrix
    {
        get
        {
            var pos = transform.position;
            var rot = transform.rotation;
            var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up);
        }
    }

    /// <summary>The projection matrix of the current settings.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographic(orthographicSize * 2f * aspect, orthographicSize * 2f, nearClip, farClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClip, farClip);

    /// <summary>
    /// The world point in screen pixels (origin bottom-left); Z is the distance in front of the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewMatrix * projectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) clip.W = 1e-6f;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        float depth = Vector3.Dot(world - transform.position, transform.forward);
        return new Vector3((ndc.X * 0.5f + 0.5f) * Screen.width, (ndc.Y * 0.5f + 0.5f) * Screen.height, depth);
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Screen.width * 2f - 1f;
        float ny = screen.Y / Screen.height * 2f - 1f;
        var rot = transform.rotation;
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (orthographic)
        {
            var origin = transform.position + right * (nx * orthographicSize * aspect) + up * (ny * orthographicSize);
            return new Ray(origin, fwd);
        }
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(fwd + right * (nx * tan * aspect) + up * (ny * tan));
        return new Ray(transform.position, dir);
    }

    /// <summary>The point where the ray through a screen point meets the horizontal plane y = height.</summary>
    public bool ScreenToFloor(Vector2 screen, out Vector3 point, float height = 0f)
    {
        var ray = ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return false;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }
}

/// <summary>The scene's single directional light and ambient term.</summary>
public static class SceneLight
{
    internal sealed class State
    {
        public Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
        public Color color = new(1f, 0.97f, 0.9f);
        public Color ambient = new(0.45f, 0.48f, 0.55f);
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The direction the sun light travels, of unit length.</summary>
    public static Vector3 direction { get => S.direction; set => S.direction = value; }
    /// <summary>The light's colour.</summary>
    public static Color color { get => S.color; set => S.color = value; }
    /// <summary>The colour unlit sides still get.</summary>
    public static Color ambient { get => S.ambient; set => S.ambient = value; }
}

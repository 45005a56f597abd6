using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A view into the scene: perspective or orthographic, drawn in order of depth.
/// Field of view in degrees (vertical), clip planes in metres.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// An aspect ratio (such as 16/9) whose view width a narrower window keeps: there the drawn vertical field
    /// of view (<see cref="DrawnFieldOfView"/>) grows so that the sides seen at that ratio stay in view. 0, the
    /// default, leaves the vertical field of view as it is at every window shape.
    /// </summary>
    public float KeepWidthAspect { get; set; }

    /// <summary>The vertical field of view the view is drawn with: <see cref="FieldOfView"/>, widened on a window narrower than <see cref="KeepWidthAspect"/>.</summary>
    public float DrawnFieldOfView
    {
        get
        {
            float aspect = Aspect;
            if (KeepWidthAspect <= 0f || aspect >= KeepWidthAspect)
            {
                return FieldOfView;
            }
            float half = MathF.Tan(Math.Clamp(FieldOfView, 0.5f, 179f) * MathUtil.Deg2Rad * 0.5f) * KeepWidthAspect / aspect;
            return MathF.Min(179f, 2f * MathF.Atan(half) * MathUtil.Rad2Deg);
        }
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras are drawn from low to high depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    public Color Background { get; set; } = Color.Black;

    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            GameObject? tagged = GameObject.FindWithTag("MainCamera");
            Camera? cam = tagged?.GetComponent<Camera>();
            if (cam is { IsActiveAndEnabled: true })
            {
                return cam;
            }
            return FindObjectOfType<Camera>();
        }
    }

    public float Aspect => Screen.Width / (float)Screen.Height;

    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(DrawnFieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>Where a world point lands on the screen, in pixels from the top-left; Z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }
        float x = (clip.X / clip.W * 0.5f + 0.5f) * Screen.Width;
        float y = (1f - (clip.Y / clip.W * 0.5f + 0.5f)) * Screen.Height;
        float depth = -Vector3.Transform(world, ViewMatrix).Z;
        return new Vector3(x, y, depth);
    }

    /// <summary>The ray from the camera through a screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Screen.Width * 2f - 1f;
        float ny = 1f - screen.Y / Screen.Height * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out Matrix4x4 inv);
        Vector4 near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        Vector4 far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }
}

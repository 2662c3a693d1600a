using System.Numerics;

namespace Zelo.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float d) => origin + direction * d;
}

/// <summary>
/// A perspective camera looking along its +Z. Screen points are in pixels with the
/// origin at the bottom-left, as UI coordinates are.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    public RenderTexture? targetTexture;
    /// <summary>Normalised viewport rectangle on the target.</summary>
    public Rect viewportRect = new(0, 0, 1, 1);
    public int cullingMask = -1;
    public bool orthographic;
    public float orthographicSize = 5f;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in SceneObject.FindObjectsOfType<Camera>())
                if (c.isActiveAndEnabled && c.sceneObject.tag == "MainCamera" && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    public int pixelWidth => targetTexture?.width ?? (int)MathF.Round(Screen.width * viewportRect.width);
    public int pixelHeight => targetTexture?.height ?? (int)MathF.Round(Screen.height * viewportRect.height);
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>World → camera: camera space is x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var r = Matrix4x4.CreateFromQuaternion(transform.rotation);
            var t = Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(r * t, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space → normalised device coordinates (x, y in [-1, 1], z in [0, 1] near to far).</summary>
    public Vector3 CameraToViewport(Vector3 p)
    {
        if (orthographic)
        {
            float h = orthographicSize; float w = h * aspect;
            return new Vector3(p.X / w, p.Y / h, (p.Z - nearClipPlane) / (farClipPlane - nearClipPlane));
        }
        float f = 1f / MathF.Tan(fieldOfView * Quat.Deg2Rad / 2f);
        float z = MathF.Max(p.Z, 1e-6f);
        return new Vector3(f / aspect * p.X / z, f * p.Y / z, (p.Z - nearClipPlane) / (farClipPlane - nearClipPlane));
    }

    /// <summary>World point → screen pixels (bottom-left origin); z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var ndc = CameraToViewport(c);
        float vx = viewportRect.x * (targetTexture?.width ?? Screen.width);
        float vy = viewportRect.y * (targetTexture?.height ?? Screen.height);
        return new Vector3(vx + (ndc.X + 1) / 2 * pixelWidth, vy + (ndc.Y + 1) / 2 * pixelHeight, c.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var ndc = CameraToViewport(c);
        return new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, c.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float vx = viewportRect.x * (targetTexture?.width ?? Screen.width);
        float vy = viewportRect.y * (targetTexture?.height ?? Screen.height);
        float nx = (screen.X - vx) / pixelWidth * 2 - 1;
        float ny = (screen.Y - vy) / pixelHeight * 2 - 1;
        Vector3 dirCam, originCam;
        if (orthographic)
        {
            originCam = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, 0);
            dirCam = Vector3.UnitZ;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * Quat.Deg2Rad / 2f);
            dirCam = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
            originCam = Vector3.Zero;
        }
        var rot = transform.rotation;
        return new Ray(transform.position + Vector3.Transform(originCam, rot), Vector3.Normalize(Vector3.Transform(dirCam, rot)));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Screen pixels + distance → world point (inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = transform.forward;
        float cos = Vector3.Dot(ray.direction, fwd);
        return ray.GetPoint(orthographic ? screen.Z : screen.Z / MathF.Max(cos, 1e-6f));
    }
}

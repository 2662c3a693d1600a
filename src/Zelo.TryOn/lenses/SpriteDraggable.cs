using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

/// <summary>
/// The draggable lens: pressed, it follows the pointer in the plane facing the demonstration
/// camera, keeping the point grabbed under the pointer, within world-space limits.
/// </summary>
public class SpriteDraggable : Behaviour, IPointerDownHandler
{
    public Camera? lensCamera;
    public float xMin = -1.5f, xMax = 1.5f, yMin = -11f, yMax = 10f;
    public Plane dragPlane;
    public Vector3 offset;

    /// <summary>Raised when the shopper starts to move the lens.</summary>
    public Action? dragStarted;

    private bool _dragging;

    public bool dragging => _dragging;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (lensCamera is null) return;
        var normal = lensCamera.transform.forward;
        dragPlane = new Plane(normal, -Vector3.Dot(normal, transform.position));
        if (!Hit(eventData.position, out var hit)) return;
        offset = transform.position - hit;
        _dragging = true;
        dragStarted?.Invoke();
    }

    protected override void Update()
    {
        if (!_dragging) return;
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) { _dragging = false; return; }
        if (Hit(Input.mousePosition, out var hit))
        {
            var p = hit + offset;
            transform.position = new Vector3(Math.Clamp(p.X, xMin, MathF.Max(xMin, xMax)), Math.Clamp(p.Y, yMin, MathF.Max(yMin, yMax)), transform.position.Z);
        }
        if (Input.GetMouseButtonUp(0)) _dragging = false;
    }

    /// <summary>Keeps the lens within the limits (after they change with the window).</summary>
    public void Clamp()
    {
        var p = transform.position;
        transform.position = new Vector3(Math.Clamp(p.X, xMin, MathF.Max(xMin, xMax)), Math.Clamp(p.Y, yMin, MathF.Max(yMin, yMax)), p.Z);
    }

    private bool Hit(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (lensCamera is null) return false;
        var ray = lensCamera.ScreenPointToRay(screen);
        var normal = dragPlane.Normal;
        var onPlane = normal * -dragPlane.D;
        if (!EventSystem.RayPlane(ray, onPlane, normal, out float t)) return false;
        point = ray.GetPoint(t);
        return true;
    }
}

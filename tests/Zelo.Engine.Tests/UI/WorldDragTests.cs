using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class WorldDragTests
{
    // What the lens demonstration does: drag a sprite in the plane facing the camera, keeping the grab offset.
    private sealed class PlaneDrag : Behaviour, IPointerDownHandler, IDragHandler
    {
        public Camera cam = null!;
        private Vector3 _offset;
        private Vector3 _normal, _point;

        public void OnPointerDown(PointerEventData e)
        {
            _normal = cam.transform.forward; _point = transform.position;
            Assert.True(EventSystem.RayPlane(cam.ScreenPointToRay(e.position), _point, _normal, out var t));
            _offset = transform.position - cam.ScreenPointToRay(e.position).GetPoint(t);
        }

        public void OnDrag(PointerEventData e)
        {
            var ray = cam.ScreenPointToRay(e.position);
            if (EventSystem.RayPlane(ray, _point, _normal, out var t)) transform.position = ray.GetPoint(t) + _offset;
        }
    }

    [Fact]
    public void A_sprite_mask_in_the_scene_is_dragged_through_the_camera()
    {
        using var kit = new UITestKit();
        var cam = new SceneObject("LensCamera").AddComponent<Camera>();
        var lens = new SceneObject("Lens");
        lens.transform.position = new Vector3(0.3f, 0, 10);
        var tex = new Texture2D(200, 200);
        lens.AddComponent<SpriteMask>().sprite = Sprite.Create(tex, new Rect(0, 0, 200, 200), new Vector2(0.5f, 0.5f), 100);
        var drag = lens.AddComponent<PlaneDrag>();
        drag.cam = cam;
        kit.Step();
        var grab = new Vector2(cam.WorldToScreenPoint(new Vector3(0.8f, 0.2f, 10)).X, cam.WorldToScreenPoint(new Vector3(0.8f, 0.2f, 10)).Y);
        var to = grab + new Vector2(-150, 60);
        kit.Drag(grab, to, steps: 6);
        // The point grabbed is under the pointer where it was let go, on the same plane.
        var grabbed = lens.transform.position + new Vector3(0.5f, 0.2f, 0);
        var screen = cam.WorldToScreenPoint(grabbed);
        Assert.Equal(to.X, screen.X, 1);
        Assert.Equal(to.Y, screen.Y, 1);
        Assert.Equal(10, lens.transform.position.Z, 4);

        // Outside the sprite nothing is grabbed.
        var before = lens.transform.position;
        var away = new Vector2(cam.WorldToScreenPoint(before + new Vector3(3, 0, 0)).X, 360);
        kit.Drag(away, away + new Vector2(100, 0), steps: 4);
        Assert.Equal(before, lens.transform.position);
    }

    [Fact]
    public void Screen_points_map_into_rectangles_of_a_scaled_canvas()
    {
        using var kit = new UITestKit();
        Screen.SetSize(2560, 1440);
        kit.Step();
        var r = kit.Rect("Box", kit.root, 100, 100, 200, 100); // canvas units, scale 2
        int clicks = 0;
        r.sceneObject.AddComponent<Image>();
        r.sceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        kit.Step();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(400, 1440 - 300), null, out var local);
        Assert.Equal(new Vector2(0, 0), local - r.rect.center);
        kit.Click(new Vector2(590, 1440 - 390)); // just inside the bottom-right corner in pixels
        kit.Click(new Vector2(610, 1440 - 390)); // just outside
        Assert.Equal(1, clicks);
    }
}

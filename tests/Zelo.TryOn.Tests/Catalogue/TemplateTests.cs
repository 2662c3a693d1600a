/*
 * Checks the catalogue page built by VTOPageTemplate without a shop behind it: that its fields are
 * wired, that the face hint follows the face events, and that Register respects an existing entry.
 * Each test makes its own EngineTestHost, but the face event, the camera activity and the resource
 * registry are static, so the tests put back what they change there.
 */
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.ui;

namespace Zelo.TryOn.Tests.Catalogue;

public class TemplateTests
{
    [Fact]
    public void The_template_wires_every_field_the_page_uses()
    {
        using var host = new EngineTestHost();
        var page = VTOPageTemplate.Build().GetComponent<VTOPage>()!;
        string[] templateFields =
        [
            "_closeApp", "_wishlist", "_cartList", "_changeView", "_filter", "_addToCart", "previousBtn", "nextBtn",
            "_categoriesViewClose", "_wishItem", "_productName", "_price", "_offers", "shapesCount", "_categoryTransform",
            "VTOPageContent", "_categoryPanel", "_productList", "_vtoView", "loginDialog", "_productListItem", "_categoryImage",
            "scrollBar",
        ];
        // GetField returns null for a name that is not a public field, so a renamed field makes
        // this throw instead of passing unnoticed. Unwired names appear in the failure text.
        var unset = templateFields.Where(n => typeof(VTOPage).GetField(n)!.GetValue(page) is null);
        Assert.Empty(unset);
        Assert.Equal(3, page._categoriesViewItems.Length);
        Assert.Equal(3, page._categoriesSprite.Length);
        Assert.Equal(2, page._wishlistSprites.Length);
        Assert.False(page.loginDialog!.activeSelf);
        Assert.False(page._productListItem!.sceneObject.activeSelf);
        var tile = page._productListItem;
        Assert.NotNull(tile._item);
        Assert.NotNull(tile._itemSprite);
        Assert.NotEqual(tile._selectedColor, tile._unSelectedColor);
    }

    [Fact]
    public void The_face_hint_shows_after_a_moment_without_a_face_goes_when_one_is_back_and_names_a_silent_camera()
    {
        using var host = new EngineTestHost(frameTime: 0.25f);
        var root = VTOPageTemplate.Build();
        root.SetActive(true);
        host.Step();
        var hint = root.GetComponentsInChildren<FaceHint>(true).Single().GetComponent<CanvasGroup>()!;
        var shown = new List<float>();
        foreach (bool noFace in new[] { true, false, true, true, true, true, true, true, true, false })
        {
            SimpleAugmentedFaceBase.OnFaceDetected?.Invoke(noFace);
            // Alpha is read before the step, so an entry shows the time passed up to then. The
            // long loss starts at entry 2; six steps later, at entry 8, 1.5 s have passed and the
            // hint is up.
            shown.Add(hint.alpha);
            host.Step();
        }
        // A lost frame and back shows nothing; 1.5 s without a face (six frames of 0.25 s) does.
        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0 }, shown);
        var text = hint.GetComponent<FaceHint>()!.text!;
        var was = xmgAugmentedFaceBridge.m_videoActivity;
        try
        {
            // A camera that gives no picture is named as the trouble, not the shopper's face.
            xmgAugmentedFaceBridge.m_videoActivity = Zelo.FaceTracking.VideoCaptureAPI.instance();
            // Eight steps of 0.25 s make 2 s, past the 1.5 s wait, which began again when the face
            // returned.
            for (int i = 0; i < 8; i++) { SimpleAugmentedFaceBase.OnFaceDetected?.Invoke(true); host.Step(); }
            Assert.Equal((1f, FaceHint.NoPictureText), (hint.alpha, text.text));
            xmgAugmentedFaceBridge.m_videoActivity = null;
            SimpleAugmentedFaceBase.OnFaceDetected?.Invoke(true);
            Assert.Equal(FaceHint.LookText, text.text);
        }
        finally { xmgAugmentedFaceBridge.m_videoActivity = was; }
        root.SetActive(false);
        // Deactivating the page must remove its handler from the static event, or a hidden hint
        // would still be called.
        Assert.Null(SimpleAugmentedFaceBase.OnFaceDetected);
    }

    [Fact]
    public void Registering_keeps_a_template_already_there()
    {
        using var host = new EngineTestHost();
        Func<SceneObject> other = () => new SceneObject("other");
        Resources.Register(VTOPageTemplate.Path, other);
        try
        {
            // An entry is already there, so this call must leave it; after Unregister the same
            // call installs the real template.
            VTOPageTemplate.Register();
            var made = Resources.Load<SceneObject>(VTOPageTemplate.Path)!;
            Assert.Equal("other", made.name);
        }
        finally { Resources.Unregister(VTOPageTemplate.Path); }
        VTOPageTemplate.Register();
        Assert.NotNull(Resources.Load<SceneObject>(VTOPageTemplate.Path)!.GetComponent<VTOPage>());
        Resources.Unregister(VTOPageTemplate.Path);
    }
}

using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace Zelo.EndToEnd.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class MaskVisualTests(WindowFixture fx)
{
    [WindowFact]
    public void A_rounded_mask_cuts_its_children_to_the_sprite_shape_and_a_plain_one_to_its_rectangle()
    {
        fx.NewWorld();
        fx.OnWindowThread(() =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            var bg = UIFactory.Panel(canvas.transform, Color.white, 0, "Background");
            UIFactory.Fill(bg.rectTransform);

            // Rounded: a red child larger than its 200 × 200 mask with 40-unit corners.
            var rounded = UIFactory.Panel(canvas.transform, Color.white, 40, "Rounded");
            UIFactory.SetRect(rounded.rectTransform, 100, 100, 200, 200);
            rounded.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
            var red = UIFactory.Panel(rounded.transform, new Color(1, 0, 0, 1), 0, "Red");
            UIFactory.SetRect(red.rectTransform, -50, -50, 300, 300);

            // Plain: a blue child that runs out of its mask to the right.
            var plain = UIFactory.Panel(canvas.transform, Color.white, 0, "Plain");
            UIFactory.SetRect(plain.rectTransform, 500, 100, 200, 200);
            plain.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
            var blue = UIFactory.Panel(plain.transform, new Color(0, 0, 1, 1), 0, "Blue");
            UIFactory.SetRect(blue.rectTransform, 0, 0, 400, 200);

            // Drawn after both masks: not clipped at all.
            var green = UIFactory.Panel(canvas.transform, new Color(0, 0.8f, 0, 1), 0, "Green");
            UIFactory.SetRect(green.rectTransform, 900, 100, 100, 100);
        });
        fx.Step(2);
        var f = fx.StepAndCapture();
        fx.Save(f, "ui-masks");
        // Screen y from the bottom: the rounded mask spans x 100..300, y 420..620.
        Assert.True(Pixels.Near(Pixels.At(f, 200, 520), 255, 0, 0, 8));   // centre
        Assert.True(Pixels.Near(Pixels.At(f, 104, 616), 255, 255, 255, 8)); // inside the rectangle, outside the rounded corner
        Assert.True(Pixels.Near(Pixels.At(f, 160, 424), 255, 0, 0, 8));   // along the straight bottom edge
        Assert.True(Pixels.Near(Pixels.At(f, 90, 520), 255, 255, 255, 8));  // left of the mask
        Assert.True(Pixels.Near(Pixels.At(f, 690, 520), 0, 0, 255, 8));
        Assert.True(Pixels.Near(Pixels.At(f, 710, 520), 255, 255, 255, 8)); // the blue runs on, cut at 700
        Assert.True(Pixels.Near(Pixels.At(f, 950, 570), 0, 204, 0, 8));
    }
}

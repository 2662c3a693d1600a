/*
 * Checks the login form and the cart as drawn, against the products and demo shoppers of the local
 * shop. Open builds a fresh app and hands the demo shoppers to the view, and the Shown and Field
 * helpers then find visible controls by object name. Login and product data arrive over requests,
 * so each test waits for a visible result before it compares texts or pixels.
 */
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Host;
using Zelo.TryOn;

namespace Zelo.EndToEnd.Tests.Host;

/// <summary>The shop app's login form and cart as a newcomer meets them, against the local shop.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopAppNewcomerTests(WindowFixture fx) : ShopAppWindowTest(fx, "newcomer")
{
    (ShopApp app, HostView view) Open()
    {
        fx.NewWorld();
        Application.persistentDataPath = Path.Combine(dir, "data");
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, services);
        var app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL, settings.SingleModelBaseUrl));
        // This list is what the login form offers; the login test expects one row for each entry.
        var shoppers = services.DemoCustomers.Select(c => (c.Name, c.Email, c.Password)).ToList();
        var view = fx.OnWindowThread(() => HostView.Build(app, new HostOptions(), shoppers));
        fx.Step(3);
        return (app, view);
    }

    /// <summary>
    /// Hides the base helper to fix the frame time at 1/60 s.
    /// </summary>
    new bool StepUntil(Func<bool> condition, double seconds) => fx.StepUntil(condition, seconds, 1f / 60f);

    /// <summary>
    /// Matches the object's name and skips anything inactive, so controls on a hidden screen are
    /// not counted as seen.
    /// </summary>
    static List<T> Shown<T>(string name) where T : Component =>
        SceneObject.FindObjectsOfType<T>().Where(c => c.sceneObject.name == name && c.sceneObject.activeInHierarchy).ToList();

    /// <summary>
    /// Single throws on none or on two, so finding the field also proves that exactly one is
    /// visible.
    /// </summary>
    static InputField Field(string name) => Shown<InputField>(name).Single();

    [WindowFact]
    public void The_login_form_offers_the_demo_shoppers_and_a_failed_login_keeps_the_email_and_says_why_once()
    {
        var (app, _) = Open();
        fx.OnWindowThread(() => app.Show(HostScreen.Login));
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "host-login-demo-shoppers");
        var demo = services.DemoCustomers[0];
        var rows = fx.OnWindowThread(() => Shown<Image>("DemoShopper").Select(r => r.sceneObject).ToList());
        Assert.Equal(services.DemoCustomers.Count, rows.Count);
        Assert.Contains(fx.OnWindowThread(() => Shown<Text>("Email").Select(t => t.text).ToList()), t => t.Contains(demo.Email));

        // The first demo shopper, with a password mistyped.
        fx.Click(fx.OnWindowThread(() => rows[0].transform.Find("UseDemoShopper")!.sceneObject));
        Assert.Equal(demo.Email, fx.OnWindowThread(() => Field("Field-Email").text));
        // The row's button has filled in the form; only the password is altered, so the refusal
        // cannot come from the email.
        fx.OnWindowThread(() => Field("Field-Password").text = demo.Password + "x");
        fx.Click(fx.OnWindowThread(() => Shown<Button>("LoginButton").Single().sceneObject));
        Assert.True(StepUntil(() => Shown<Text>("LoginError").Any(t => t.text != ""), 20), "no error after a wrong password");
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "host-login-failed");
        string error = fx.OnWindowThread(() => Shown<Text>("LoginError").Single().text);
        Assert.Equal(HostScreen.Login, app.screen);
        Assert.Equal(demo.Email, fx.OnWindowThread(() => Field("Field-Email").text));
        // Looks through every visible text, not just LoginError, so the same message repeated
        // elsewhere on screen would count 2 and fail.
        Assert.Equal(1, fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Text>().Count(t => t.text == error && t.sceneObject.activeInHierarchy)));

        // The demo shopper as offered logs in.
        fx.Click(fx.OnWindowThread(() => Shown<Image>("DemoShopper")[0].transform.Find("UseDemoShopper")!.sceneObject));
        // The form last held the wrong password, so this login succeeds only if the row's button
        // filled in the right one again.
        fx.Click(fx.OnWindowThread(() => Shown<Button>("LoginButton").Single().sceneObject));
        Assert.True(StepUntil(() => app.screen == HostScreen.Launcher, 20), "the demo shopper could not log in");
        Assert.NotEqual("", app.customerToken);
    }

    [WindowFact]
    public void The_cart_shows_each_frame_with_its_name_picture_and_price_and_the_total()
    {
        var (app, _) = Open();
        // Taken from the two ends of the stocked products, with the SKU check keeping them
        // different; the cart must then hold two lines.
        var a = services.Catalogue.First(p => p.InStock);
        var b = services.Catalogue.Last(p => p.InStock && p.Sku != a.Sku);
        fx.OnWindowThread(() =>
        {
            // The catalogue's plain SKU twice, and the wishlist's cart request.
            app.OnAddToCart(a.Sku);
            app.OnAddToCart(a.Sku);
            app.OnAddToCart("{\"cartItem\":{\"sku\":\"" + b.Sku + "\",\"qty\":1,\"quote_id\":\"\"}}");
        });
        // Names come with the shop's answer, so they are polled for. The set comparison ignores
        // order but allows no missing or extra name.
        Assert.True(StepUntil(() => Shown<Text>("Name").Select(t => t.text).ToHashSet().SetEquals([a.Name, b.Name]), 20), "the cart never named its frames");
        // Icons.glasses stands in each line until the product's own picture replaces it.
        Assert.True(StepUntil(() => Shown<Image>("Picture").All(i => i.sprite != Icons.glasses), 20), "the cart's pictures never came");
        fx.Step(3);
        var shot = fx.StepAndCapture();
        fx.Save(shot, "host-cart-priced");

        var amounts = fx.OnWindowThread(() => Shown<Text>("Amount").Select(t => t.text).ToList());
        // Two adds of the same SKU make one line at twice the price. With prices of 1500 and 900
        // the amounts are 3000 and 900, and the total below is 3900.
        Assert.Equal([UIFormat.Price(2L * a.FinalPrice), UIFormat.Price(b.FinalPrice)], amounts);
        Assert.Equal(UIFormat.Price(2L * a.FinalPrice + b.FinalPrice), fx.OnWindowThread(() => Shown<Text>("Total").Single().text));
        Assert.Equal($"{b.Name} added to the cart.", app.status);
        // Each picture is drawn: its frame is not one plain colour.
        foreach (var r in fx.OnWindowThread(() => Shown<Image>("Picture").Select(i => i.rectTransform.worldRect).ToList()))
        {
            // One pixel in from the corner is taken as the picture's background colour.
            var bg = Pixels.At(shot, (int)r.x + 1, (int)r.y + 1);
            // Adds up the differences of the three channels; a pixel off by 20, 15 and 10 makes 45
            // and does not count, so slight shading is ignored.
            int differing = Pixels.Count(shot, (int)r.x, (int)r.y, (int)r.width, (int)r.height,
                c => Math.Abs(c.r - bg.r) + Math.Abs(c.g - bg.g) + Math.Abs(c.b - bg.b) > 45);
            // More than 3% of the area must differ: for a picture of 100 by 80 that is over 240
            // pixels.
            Assert.True(differing > r.width * r.height * 0.03f, $"a cart picture shows only {differing} pixels of a picture");
        }
    }
}

using System.Numerics;
using Zelo.Engine.UI;
using Zelo.Engine.UI.Gallery;

namespace Zelo.Engine.Tests.UI;

public class GalleryTests
{
    private static Vector2 Centre(RectTransform rt) => rt.worldRect.center;

    [Fact]
    public void The_login_form_signs_in_with_typing_tab_and_return()
    {
        using var kit = new UITestKit();
        var page = GalleryPage.Build();
        kit.Step(2);
        kit.Click(Centre(page.signIn.rectTransform));
        Assert.Equal("Enter your email and password", Toast.currentText);
        kit.Click(Centre(page.email.rectTransform));
        foreach (var c in "ana@example.com") Input.TypeCharacter(c);
        kit.Step();
        Input.SetKey(KeyCode.Tab, true); kit.Step(); Input.SetKey(KeyCode.Tab, false);
        foreach (var c in "hunter2") Input.TypeCharacter(c);
        kit.Step();
        Input.SetKey(KeyCode.Return, true); kit.Step(); Input.SetKey(KeyCode.Return, false); kit.Step();
        Assert.Equal("Signed in as ana@example.com", page.signInStatus.text);
        Assert.Equal("•••••••", page.password.textComponent!.text);
    }

    [Fact]
    public void The_dialog_blocks_the_page_until_it_is_closed()
    {
        using var kit = new UITestKit();
        var page = GalleryPage.Build();
        kit.Step(2);
        kit.Click(Centre(page.details.rectTransform));
        kit.Step(20);
        Assert.True(page.sheet.isOpen);
        kit.Click(Centre(page.addToCart.rectTransform)); // under the scrim: closes the dialog, adds nothing
        kit.Step(20);
        Assert.False(page.sheet.isOpen);
        Assert.Equal(0, page.cartCount);
        kit.Click(Centre(page.addToCart.rectTransform));
        Assert.Equal(1, page.cartCount);
    }

    [Fact]
    public void Pages_built_elsewhere_get_a_tab_each_and_show_one_at_a_time()
    {
        using var kit = new UITestKit();
        RectTransform? area = null;
        var page = GalleryPage.Build([new GallerySection("Module", rt => { area = rt; UIFactory.Label(rt, "module widgets"); })], show: "module");
        kit.Step(2);
        Assert.Equal(["Widgets", "Module"], page.tabs.Select(t => t.sceneObject.name["Tab-".Length..]));
        Assert.Equal([false, true], page.pages.Select(p => p.activeSelf));
        // The section's area starts below the top bar.
        Assert.Equal(720 - GalleryPage.TopBarHeight, area!.worldRect.yMax, 0.5f);
        kit.Click(Centre(page.tabs[0].rectTransform));
        Assert.Equal([true, false], page.pages.Select(p => p.activeSelf));
        Assert.Empty(GalleryPage.Build().tabs);
    }

    [Theory]
    [InlineData(0, "₹0")]
    [InlineData(999, "₹999")]
    [InlineData(2499, "₹2,499")]
    [InlineData(124999, "₹1,24,999")]
    [InlineData(12345678, "₹1,23,45,678")]
    [InlineData(-1500, "-₹1,500")]
    public void Prices_are_written_one_way_with_indian_grouping(long rupees, string text) =>
        Assert.Equal(text, UIFormat.Price(rupees));

    [Fact]
    public void Every_price_on_the_gallery_is_written_the_one_way()
    {
        using var kit = new UITestKit();
        GalleryPage.Build();
        kit.Step(2);
        var prices = SceneObject.FindObjectsOfType<Text>(includeInactive: true).Select(t => t.text)
            .Where(t => t.Contains("Rs") || t.Contains(UIFormat.CurrencySign)).ToList();
        Assert.NotEmpty(prices);
        Assert.All(prices, p => Assert.Matches(@"^₹\d{1,3}(,\d\d)*(,\d{3})?$|^₹\d{1,3}$", p));
    }
}

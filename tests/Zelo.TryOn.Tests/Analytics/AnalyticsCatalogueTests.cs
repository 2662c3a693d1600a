/*
 * Runs the catalogue page together with the analytics hub, once with the analytics service up and
 * once with an address that refuses connections. The first frame is shown without a tap, then
 * items 3 and 7 are tapped, and each should lead to one post. In both runs the details and model
 * requests must be the same. Only the ending differs: stored records in one case, logged errors in
 * the other. Settings, the manager and the log hook are static, so they are put back at the end.
 */
using Microsoft.Extensions.Logging;
using Zelo.Analytics;
using Zelo.Engine;
using Zelo.TryOn.Tests.Catalogue;

namespace Zelo.TryOn.Tests.Analytics;

/// <summary>The catalogue with the analytics hub beside it: frames tapped become records, and a dead analytics service changes nothing for the shopper.</summary>
public sealed class AnalyticsCatalogueTests(CatalogueShop shop) : IClassFixture<CatalogueShop>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_tapped_in_the_catalogue_are_reported_and_a_dead_analytics_service_leaves_the_try_on_as_it_is(bool serviceUp)
    {
        var old = TryOnSettings.Current;
        // Counts the records already in the shared shop, so that later checks look only at what
        // this run adds.
        long mark = shop.AnalyticsCount();
        var errors = new List<string>();
        Action<LogLevel, string> hook = (level, line) => { if (level >= LogLevel.Error) errors.Add(line); };
        using var f = new CataloguePage(shop, 2);
        try
        {
            TryOnSettings.Current = new TryOnSettings
            {
                AnalyticsUrl = serviceUp ? shop.services.AnalyticsUrl : "http://127.0.0.1:9/pv1/addtoanalytics",
                AnalyticsKey = shop.services.AnalyticsKey,
            };
            // Clearing the static manager makes the hub set up a new one under the settings just
            // assigned.
            CoreAnalyticsManager.instance = null;
            Log.lineLogged += hook;
            new SceneObject("hub").AddComponent<RegisterEventsForSobmodules>().isProdAnalytics = true;
            f.host.Step();
            f.Initialize();
            f.WaitForList(1);
            var page = f.page;
            // Posts may finish in any order: each frame's record is awaited before the next tap.
            void Reported(int n)
            {
                // With the service down no record will ever arrive, so there is nothing to wait
                // for here and the errors are checked at the end.
                if (serviceUp)
                    Assert.True(f.host.StepUntil(() => shop.AnalyticsCount() >= mark + n, TimeSpan.FromSeconds(10)),
                        $"record {n} was not stored");
            }
            // Gives an empty text until the first details response arrives, so the waits can poll
            // it from the start.
            string Shown() => page.getVTOProductDetailsResponse?.productData.sku ?? "";
            Assert.True(f.host.StepUntil(() => Shown() == page.products[0].sku, TimeSpan.FromSeconds(20)));
            Reported(1);
            int reported = 1;
            foreach (int i in new[] { 3, 7 })
            {
                page.ProductListItemsList[i].onItemClicked();
                Assert.True(f.host.StepUntil(() => Shown() == page.products[i].sku, TimeSpan.FromSeconds(20)), $"the details of product {i} never came");
                Assert.Equal(page.products[i].name, page._productName!.text);
                Reported(++reported);
            }
            var expected = new[] { 0, 3, 7 }.Select(i => page.products[i].sku).ToList();
            // Distinct allows a model to be requested more than once, while the order of first
            // requests must still follow the taps.
            Assert.Equal(expected, f.glbRequests.Distinct());

            if (serviceUp)
            {
                var stored = shop.StoredAnalytics().Skip((int)mark).Select(r => r.Record).ToList();
                Assert.Equal(expected, stored.Select(r => r.skuId));
                Assert.All(stored, r => Assert.Equal(("eyeglasses", true, ""), (r.skuArCategory, r.isSkuClicked, r.skuArExperienceEndTime)));
                Assert.Empty(errors);
            }
            else
            {
                // Three frames were shown, so three posts must fail, each with one error line.
                Assert.True(f.host.StepUntil(() => errors.Count >= 3, TimeSpan.FromSeconds(10)));
                Assert.All(errors, e => Assert.Equal("addSkuUserEvents API is not working \nCannot connect to destination host", e));
            }
        }
        finally
        {
            Log.lineLogged -= hook;
            CoreAnalyticsManager.instance = null;
            TryOnSettings.Current = old;
        }
    }
}

/*
 * Raises the module's page events and calls the manager's static methods, then checks the records
 * that reach a real local analytics service. Each test builds its own AnalyticsWorld, moves its
 * clock by hand and waits for the posts, so times can be compared exactly. The tests cover the
 * set-up of the manager, the timing of experiences and sessions, the wire format, the choice of
 * endpoint and failing posts. Where order matters, a test waits for one record before it causes
 * the next.
 */
using System.Text.Json;
using Zelo.Analytics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Services.Analytics;
using zelo.ui;
using Zelo.TryOn.Tests.Support;

namespace Zelo.TryOn.Tests.Analytics;

/// <summary>The module's analytics against the real analytics service: what each event sends and when.</summary>
public sealed class AnalyticsTests(LocalShop service) : IClassFixture<LocalShop>
{
    /// <summary>
    /// The 40 names in the order they must have in the posted JSON. Moving one here changes the
    /// expected wire order.
    /// </summary>
    private static readonly string[] Members = Json.Split("""
        isShapeClicked isSkuClicked isWhatsappClicked isScreenshotClicked isBackClicked isBuyNowClicked isDetailsClicked
        isDownloadClicked isFaceScanned sessionStartTime sessionEndTime skuArExperienceEndTime skuArExperienceStartTime deviceType
        faceContourType geoLocation mobileVendorModel mobileVendorName mobileVendorOsType osType osVersion sessionId skinColor
        skuArCategory skuId skuStyle skuShape uuid bandwidthConsumption revisitorUserCount organizationName storeIdentifier
        frameType gender glasstype frameColor templeColor lensType lensColor bridgeMaterial
        """);

    private static class Json
    {
        /// <summary>
        /// Splitting on the carriage return as well gives the same names whichever line endings the
        /// source has, and empty entries from the indentation are dropped.
        /// </summary>
        public static string[] Split(string s) => s.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_hub_sets_the_manager_up_once_and_a_second_Initialize_keeps_it_and_its_timers()
    {
        using var w = new AnalyticsWorld(service);
        var m = w.manager;
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, m.userInfo.uuid);
        Assert.Equal(("Orval", "Orval_SDK_Android"), (m.userInfo.organizationName, m.userInfo.storeIdentifier));
        // The id is the clock's time down to the tick: 20260305, then 140709, then the fraction
        // 1234567. The fixture's extra ticks exist to make those last digits visible.
        Assert.Equal("202603051407091234567", m.userInfo.sessionId);
        Assert.True(m.printDebug);
        Assert.False(m.canSendGlbData);
        Assert.Equal(service.services.AnalyticsKey, m.key);
        Assert.Equal("", m.geoLocation);
        Assert.Equal("2026-03-05T14:07:09Z", CoreAnalyticsManager.GetStartSessionTime());
        Assert.NotNull(VTOPage.OnVtoStarted);

        // Five minutes pass before the second call, so a restarted timer would read 14:12:09
        // instead of 14:07:09.
        w.clock.now = w.clock.now.AddMinutes(5);
        CoreAnalyticsManager.Initialize();
        Assert.Same(m, CoreAnalyticsManager.instance);
        Assert.Equal("2026-03-05T14:07:09Z", CoreAnalyticsManager.GetStartSessionTime());
        Assert.Equal("2026-03-05T14:07:09Z", CoreAnalyticsManager.GetStartArExpTime());

        // Destroying the hub takes its handlers off the page events.
        SceneObject.Destroy(w.hub.sceneObject);
        // The destroyed hub is given a step to clean up before the events are read.
        w.host.Step();
        Assert.Null(VTOPage.OnVtoStarted);
        Assert.Null(VTOPage.onSKUChanged);
        Assert.Null(PageHandler.OnVtoExit);
    }

    /// <summary>
    /// Button names match by exact case, so "Close" sets no button flag. An unknown or empty name
    /// still sends a report that ends the session.
    /// </summary>
    [Theory]
    [InlineData("close", true, false, false)]
    [InlineData("details", false, true, false)]
    [InlineData("buynow", false, false, true)]
    [InlineData("Close", false, false, false)]
    [InlineData("", false, false, false)]
    public void The_exit_report_sets_the_flag_of_its_button_and_closes_the_experience_and_the_session(string button, bool back, bool details, bool buyNow)
    {
        using var w = new AnalyticsWorld(service);
        // The exit event carries no category, so the report has to take it from this static value.
        AppData.selectedGlassType = "sunglasses";
        string started = w.clock.Api();
        // From 14:07:09 to 14:07:51. No frame was started, so the experience and the session share
        // the start time taken at set-up.
        w.clock.now = w.clock.now.AddSeconds(42);
        PageHandler.OnVtoExit!(button, "ZL-EXIT", "");
        var r = Assert.Single(w.WaitFor(1));
        Assert.Equal((back, details, buyNow, true), (r.isBackClicked, r.isDetailsClicked, r.isBuyNowClicked, r.isSkuClicked));
        Assert.False(r.isShapeClicked || r.isWhatsappClicked || r.isScreenshotClicked || r.isDownloadClicked || r.isFaceScanned);
        Assert.Equal(("ZL-EXIT", "sunglasses", "", ""), (r.skuId, r.skuArCategory, r.skuStyle, r.skuShape));
        Assert.Equal((started, started), (r.sessionStartTime, r.skuArExperienceStartTime));
        Assert.Equal((w.clock.Api(), w.clock.Api()), (r.sessionEndTime, r.skuArExperienceEndTime));
    }

    /// <summary>
    /// The first frame raises both events, and the change must not be reported again. A record sent
    /// for each would count the first try-on twice.
    /// </summary>
    [Fact]
    public void A_try_on_start_and_the_change_for_the_same_frame_right_after_it_send_one_record()
    {
        using var w = new AnalyticsWorld(service);
        AppData.selectedGlassType = "eyeglasses";
        // As the catalogue raises them when a frame's details arrive.
        VTOPage.OnVtoStarted!("ZL-ONE", "eyeglasses", "", "Round");
        VTOPage.onSKUChanged!("ZL-ONE", "eyeglasses", "", "Round");
        w.Settle(1);
        var r = Assert.Single(w.WaitFor(1));
        // Checks the attempts as well as the stored records, so a second post would be noticed
        // even if the service had not kept it.
        Assert.Equal(1, w.Sent);
        Assert.Equal(("ZL-ONE", "eyeglasses", "Round", true), (r.skuId, r.skuArCategory, r.skuShape, r.isSkuClicked));
        // Nothing has ended yet when the first frame goes on, so both end times stay empty.
        Assert.Equal(("", ""), (r.skuArExperienceEndTime, r.sessionEndTime));
        Assert.False(w.manager.isFirstDataSend);
    }

    /// <summary>
    /// With the clock at 14:07:09, the later times are t1 14:07:39, t2 14:08:24 and t3 14:08:44.
    /// </summary>
    [Fact]
    public void Each_change_closes_the_running_experience_and_opens_the_next_while_the_session_start_stays()
    {
        using var w = new AnalyticsWorld(service);
        string t0 = w.clock.Api();
        VTOPage.OnVtoStarted!("A", "eyeglasses", "", "Round");
        VTOPage.onSKUChanged!("A", "eyeglasses", "", "Round");
        // Waiting here fixes the stored order and makes sure the record is built before the clock
        // moves on.
        w.WaitFor(1);
        w.clock.now = w.clock.now.AddSeconds(30);
        string t1 = w.clock.Api();
        VTOPage.onSKUChanged!("B", "eyeglasses", "", "Square");
        w.WaitFor(2);
        w.clock.now = w.clock.now.AddSeconds(45);
        string t2 = w.clock.Api();
        VTOPage.onSKUChanged!("C", "eyeglasses", "", "Aviator");
        w.WaitFor(3);
        w.clock.now = w.clock.now.AddSeconds(20);
        string t3 = w.clock.Api();
        PageHandler.OnVtoExit!("close", "C", "");
        var rs = w.WaitFor(4);

        Assert.Equal(["A", "B", "C", "C"], rs.Select(r => r.skuId));
        // A record names the frame just put on but carries the interval that has just closed. The
        // record for B runs from t0 to t1, which is the time A was worn, and the exit report
        // carries C's time from t2 to t3. Code that adds up time per frame must allow for this
        // shift.
        Assert.Equal([t0, t0, t1, t2], rs.Select(r => r.skuArExperienceStartTime));
        Assert.Equal(["", t1, t2, t3], rs.Select(r => r.skuArExperienceEndTime));
        Assert.Equal(["", "", "", t3], rs.Select(r => r.sessionEndTime));
        Assert.All(rs, r => Assert.Equal(t0, r.sessionStartTime));
        // The exit event passes no shape, so the last record has an empty one although C was an
        // Aviator.
        Assert.Equal(["Round", "Square", "Aviator", ""], rs.Select(r => r.skuShape));
        Assert.All(rs, r => Assert.True(r.isSkuClicked));
    }

    [Fact]
    public void The_record_has_its_40_members_in_order_with_empty_texts_and_zeros_and_the_service_keeps_it_as_sent()
    {
        using var w = new AnalyticsWorld(service);
        VTOPage.OnVtoStarted!("ZL-40", "computerglasses", "", "Hexagon");
        var stored = Assert.Single(w.WaitFor(1));

        var line = Assert.Single(w.info, l => l.StartsWith("Sending Data of: ", StringComparison.Ordinal));
        Assert.StartsWith("Sending Data of: ZL-40 size:0\n{", line);
        // The log line has a heading, a line break and then the JSON exactly as posted, so
        // everything after the first break is parsed.
        string json = line[(line.IndexOf('\n') + 1)..];
        using var doc = JsonDocument.Parse(json);
        // Compares names and order in one go, so a missing, extra or moved member fails.
        Assert.Equal(Members, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var e = doc.RootElement;
        // A JSON null would read back as a null reference and fail here, so these members must be
        // present as empty strings.
        foreach (var empty in new[] { "skinColor", "sessionEndTime", "skuArExperienceEndTime", "mobileVendorName", "geoLocation", "faceContourType",
                     "skuStyle", "frameType", "gender", "glasstype", "frameColor", "templeColor", "lensType", "lensColor", "bridgeMaterial" })
            Assert.Equal("", e.GetProperty(empty).GetString());
        // GetInt32 throws on a quoted number, so this also proves that the two zeros are sent as
        // numbers.
        Assert.Equal((0, 0), (e.GetProperty("bandwidthConsumption").GetInt32(), e.GetProperty("revisitorUserCount").GetInt32()));
        Assert.Equal((SystemInfo.deviceType.ToString(), SystemInfo.operatingSystem, SystemInfo.deviceModel),
            (e.GetProperty("deviceType").GetString(), e.GetProperty("osVersion").GetString(), e.GetProperty("mobileVendorModel").GetString()));
        Assert.Equal(UserDeviceInfo.OsType(SystemInfo.operatingSystem, SystemInfo.operatingSystemFamily), e.GetProperty("osType").GetString());
        // The stored record is written out again and must match the sent text character for
        // character, which shows that the service neither drops nor reorders a member.
        Assert.Equal(json, Zelo.Services.Hosting.WireJson.Write(stored));
        Assert.Contains("200", w.info);
        Assert.Empty(w.errors);
    }

    /// <summary>
    /// The first two rows decide the order: Android comes with the family Other and iOS with the
    /// family MacOSX, so asking the family first would give the wrong answer for both. The "Mac OS
    /// X" row yields the family's name.
    /// </summary>
    [Theory]
    [InlineData("Android OS 14 / API-34", OperatingSystemFamily.Other, "Android")]
    [InlineData("iOS 17.4", OperatingSystemFamily.MacOSX, "iOS")]
    [InlineData("Windows 11 (10.0.22631) 64bit", OperatingSystemFamily.Windows, "Windows")]
    [InlineData("Linux 6.1.0 Debian GNU/Linux 12 (bookworm) 64bit", OperatingSystemFamily.Linux, "Linux")]
    [InlineData("Mac OS X 14.4", OperatingSystemFamily.MacOSX, "MacOSX")]
    public void The_system_type_is_read_from_the_systems_text_before_its_family(string os, OperatingSystemFamily family, string type) =>
        Assert.Equal(type, UserDeviceInfo.OsType(os, family));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Records_go_to_the_development_endpoint_unless_production_is_chosen(bool prod)
    {
        // The endpoint that must not be used gets an address with no service behind it, so a
        // record sent the wrong way shows up as an error and a missing record.
        const string nowhere = "http://127.0.0.1:9/pv1/addtoanalytics";
        using var w = new AnalyticsWorld(service, prod, s =>
        {
            if (prod) s.AnalyticsDevUrl = nowhere;
            else s.AnalyticsUrl = nowhere;
        });
        Assert.Equal(service.services.AnalyticsUrl, CoreAnalyticsManager.CurrentEndpoint);
        VTOPage.OnVtoStarted!("ZL-ENDPOINT", "eyeglasses", "", "");
        Assert.Equal("ZL-ENDPOINT", Assert.Single(w.WaitFor(1)).skuId);
        Assert.Empty(w.errors);
    }

    [Fact]
    public void Without_analytics_settings_both_endpoints_are_the_asset_services_addtoanalytics()
    {
        var old = TryOnSettings.Current;
        try
        {
            // With only the base address set, both endpoints are that address, including its final
            // slash, followed by addtoanalytics.
            TryOnSettings.Current = new TryOnSettings { baseUrlForApi = "https://assets.example/pv1/" };
            Assert.Equal(("https://assets.example/pv1/addtoanalytics", "https://assets.example/pv1/addtoanalytics"), (URLList.addtoanalytics, URLList.addtoanalyticsDev));
            // Setting only the production address moves the development endpoint too, so that
            // endpoint falls back to production before it falls back to the asset service.
            TryOnSettings.Current.AnalyticsUrl = "https://a.example/pv1/addtoanalytics";
            Assert.Equal("https://a.example/pv1/addtoanalytics", URLList.addtoanalyticsDev);
        }
        finally { TryOnSettings.Current = old; }
    }

    /// <summary>
    /// The two faults fail at different stages: one gets an HTTP answer, the other no connection.
    /// Both must end in the same single log line, with only the reason differing.
    /// </summary>
    [Theory]
    [InlineData("wrong key", "HTTP/1.1 401 Unauthorized")]
    [InlineData("no service", "Cannot connect to destination host")]
    public void A_failing_post_is_logged_and_dropped_and_nothing_is_retried(string fault, string error)
    {
        using var w = new AnalyticsWorld(service, settings: s =>
        {
            if (fault == "wrong key") s.AnalyticsKey = new string('x', 40);
            else s.AnalyticsUrl = "http://127.0.0.1:9/pv1/addtoanalytics";
        });
        VTOPage.OnVtoStarted!("ZL-FAIL", "eyeglasses", "", "");
        w.Settle(1);
        Assert.Equal(["addSkuUserEvents API is not working \n" + error], w.errors);
        // Waiting for zero records still steps the host for a further 150 ms, which gives a retry
        // time to show itself before the attempts are counted.
        Assert.Empty(w.WaitFor(0));
        Assert.Equal(1, w.Sent);
        // The service's key must not appear in any captured line, whether info or error.
        Assert.DoesNotContain(w.info.Concat(w.errors), l => l.Contains(service.services.AnalyticsKey, StringComparison.Ordinal));
    }

    [Fact]
    public void The_exit_report_still_arrives_when_the_module_closes_in_the_same_frame()
    {
        using var w = new AnalyticsWorld(service);
        // The host stops the module as soon as the bridge hands it the cart request.
        PageHandler.OnVtoExit!("details", "ZL-CART", "");
        // The hub is destroyed before the host has taken a step since the event, so the post must
        // be able to finish without the hub.
        SceneObject.Destroy(w.hub.sceneObject);
        w.host.Step();
        var r = Assert.Single(w.WaitFor(1));
        Assert.True(r.isDetailsClicked);
    }

    [Fact]
    public void The_other_interaction_events_set_their_own_flag_and_the_frame_attribute_change_carries_the_attributes()
    {
        using var w = new AnalyticsWorld(service);
        CoreAnalyticsManager.OnShapeButtonClicked("S", "eyeglasses", "", "Round", w.hub);
        // Each wait keeps the stored order equal to the call order, which the comparison of flags
        // below depends on.
        w.WaitFor(1);
        CoreAnalyticsManager.OnWhatsAppShareButtonClicked("S", "eyeglasses", "", "Round", w.hub);
        w.WaitFor(2);
        CoreAnalyticsManager.OnScreenShotButtonClicked("S", "eyeglasses", "", "Round", w.hub);
        w.WaitFor(3);
        CoreAnalyticsManager.OnDownloadButtonClicked("S", "eyeglasses", "", "Round", w.hub);
        w.WaitFor(4);
        w.hub.OnScanButtonClicked();
        w.WaitFor(5);
        // This call sends nothing by itself: seven calls are made in this test and six posts are
        // counted.
        CoreAnalyticsManager.OnFaceScanComplete("Oval");
        CoreAnalyticsManager.OnProductItemClickedForAnalytics("F", "Full Rim", "Wayfarer", "Men", "eyeglasses", "Black", "Gold",
            "Clear", "Green", "Metal", "Oval", w.hub);
        var rs = w.WaitFor(6);
        Assert.Equal(6, w.Sent);
        // Turns six flags into a text of ones and zeros in the listed order, so "000100" means
        // download only. A flag left over from the previous record would show up as a second 1.
        string Flags(AnalyticsRecord r) => string.Concat(new[] { r.isShapeClicked, r.isWhatsappClicked, r.isScreenshotClicked, r.isDownloadClicked, r.isFaceScanned, r.isSkuClicked }
            .Select(b => b ? '1' : '0'));
        Assert.Equal(["100000", "010000", "001000", "000100", "000010", "000001"], rs.Select(Flags));
        // The scan record has no product, so nothing of the frame S from the four records before
        // it may remain.
        Assert.Equal(("", "", "", ""), (rs[4].skuId, rs[4].skuArCategory, rs[4].skuStyle, rs[4].skuShape));
        var f = rs[5];
        // The glass type given here goes to glasstype, while the category and the style stay
        // empty.
        Assert.Equal(("F", "", "", "Wayfarer", "Oval"), (f.skuId, f.skuArCategory, f.skuStyle, f.skuShape, f.faceContourType));
        Assert.Equal(["Full Rim", "Men", "eyeglasses", "Black", "Gold", "Clear", "Green", "Metal"],
            new[] { f.frameType, f.gender, f.glasstype, f.frameColor, f.templeColor, f.lensType, f.lensColor, f.bridgeMaterial });
        // Choosing an item closes the running experience, so an end time is present even though
        // the clock never moved.
        Assert.NotEqual("", f.skuArExperienceEndTime);
    }
}

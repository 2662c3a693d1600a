/*
 * Runs the face scan page from launch to result in a FaceScanScene, mostly against a recording
 * server that answers as told, and in one test against the real local service. A scan captures the
 * screen to disk, posts it, and ends in the result panel or the failure panel. What leaves the
 * page is read from the calls recorded on the host activity, the page codes in pageRequests and
 * the stored result. The launch code decides where a result goes: 1 reports it to the host, 5
 * stores it and opens another page.
 */
using System.Text.Json;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.ui;

namespace Zelo.TryOn.Tests.FaceScanPage;

/// <summary>
/// The face scan page as a shopper meets it: launched by the module on page code 1 or 5, its
/// buttons clicked through the event system, against measurement services of the test's own.
/// </summary>
public sealed class FaceScanPageTests
{
    const string Measured = "{\"gender\":\"Female\",\"pd\":62.4,\"fitment_width\":131.6,\"err_msg\":\"\",\"faceshape\":\"Round\"}";

    /// <summary>
    /// The state expected at launch, after a failure and after Try again alike; the failure panel
    /// is checked apart because it differs between them.
    /// </summary>
    static void AssertReady(FaceScan p)
    {
        Assert.True(FaceScanScene.Shown(p.takePicture), "the scan button is back");
        Assert.False(FaceScanScene.Shown(p.faceScanLoaderTxt), "the measuring text is gone");
        Assert.Equal(FaceScan.StopAnimState, p.navigationCanvasGroup!.currentState?.name);
        Assert.False(AppData._IsLoader);
    }

    /// <summary>
    /// The first value picks the fault set up in the test's switch, the second is the text the
    /// shopper must see.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "refused", FaceScanMessages.Unreachable },
        { "500", FaceScanMessages.ServiceTrouble },
        { "err_msg", FaceScanMessages.NoFace },
        { "400 with a reason", FaceScanMessages.Turned },
        { "not JSON", FaceScanMessages.Unreadable },
        { "empty object", FaceScanMessages.Unmeasured },
        { "hung", FaceScanMessages.TimedOut },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_scan_that_fails_shows_the_failure_panel_in_words_and_a_rescan_measures_again(string failure, string message)
    {
        // Starts as a working service; the switch then spoils the answer. The refused case has no
        // branch, since it is made by launching the scene on a port with no listener.
        await using var stub = MeasurementStub.Answering(200, Measured);
        var gate = new TaskCompletionSource();
        switch (failure)
        {
            case "500": stub.answers[MeasurementStub.Path] = (500, "{\"error\":\"boom\"}"); break;
            case "err_msg": stub.answers[MeasurementStub.Path] = (200, "{\"err_msg\":\"no face\"}"); break;
            case "400 with a reason": stub.answers[MeasurementStub.Path] = (400, "{\"err_msg\":\"face turned more than 20 degrees\"}"); break;
            case "not JSON": stub.answers[MeasurementStub.Path] = (200, "<html><body>Bad gateway</body></html>"); break;
            case "empty object": stub.answers[MeasurementStub.Path] = (200, "{}"); break;
            // The server withholds the reply until the gate is completed, so the page's own 2
            // second timeout, set by the scene, must end the scan.
            case "hung": stub.held[MeasurementStub.Path] = gate; break;
        }
        // A held answer is let go before the server stops, or stopping would wait for it.
        try { FailThenRescan(stub, failure, message); }
        finally { gate.TrySetResult(); }
    }

    /// <summary>
    /// The scene is disposed when this returns, before the caller's finally opens the gate, so a
    /// late reply finds no page waiting.
    /// </summary>
    static void FailThenRescan(RecordingServer stub, string failure, string message)
    {
        using var s = new FaceScanScene(failure == "refused" ? MeasurementStub.RefusingUrl() : stub.baseUrl);
        var p = s.page;
        AssertReady(p);
        Assert.False(FaceScanScene.Shown(p.failedPanel));

        // Clicked here rather than through Scan(), which steps to the end and would miss the
        // measuring state.
        s.Click(p.takePicture!);
        // While it is measured: the measuring text and animation, the scan button away, the guide lit.
        Assert.True(s.host.StepUntil(() => FaceScanScene.Shown(p.faceScanLoaderTxt), TimeSpan.FromSeconds(10)), "the measuring state never showed");
        Assert.False(FaceScanScene.Shown(p.takePicture));
        Assert.Equal(FaceScan.LoaderAnimState, p.navigationCanvasGroup!.currentState?.name);
        Assert.Equal(p.selected, p.faceFrame!.color);

        Assert.True(s.host.StepUntil(() => !p.scanning, TimeSpan.FromSeconds(10)), "the scan never ended");
        s.host.Step(20);
        AssertReady(p);
        Assert.True(FaceScanScene.Shown(p.failedPanel), "the failure panel shows");
        Assert.False(FaceScanScene.Shown(p.resultPanel));
        Assert.False(FaceScanScene.Shown(p.capturedFace));
        Assert.Equal(message, p.failedReason!.text);
        // A failure leaves no half result on the page and tells the host nothing.
        Assert.Null(p.responseBody);
        Assert.Empty(s.shell.activity.calls);

        // Try again: back to the ready state, and this time the service measures.
        s.Click(p.scanAgain!);
        Assert.False(FaceScanScene.Shown(p.failedPanel));
        Assert.Equal(p.clear, p.faceFrame.color);
        // Try again only clears the failure: the scan button is back, and it takes another press
        // to measure.
        AssertReady(p);
        // The hold goes first, or the hung case would wait on the gate again whatever the answer
        // is set to.
        stub.held.Clear();
        stub.answers[MeasurementStub.Path] = (200, Measured);
        // Changed while the page is open: the rescan succeeds only if the page reads the address
        // anew for each scan.
        if (failure == "refused") TryOnSettings.Current.MeasurementBaseUrl = stub.baseUrl;
        s.Scan();
        Assert.True(FaceScanScene.Shown(p.resultPanel), "the rescan shows its result");
        Assert.False(FaceScanScene.Shown(p.failedPanel));
        Assert.Equal("Round", p.faceScanResulrTxt!.text);
    }

    [Fact]
    public async Task The_request_carries_the_captured_screen_and_the_result_panel_shows_the_measurement()
    {
        await using var stub = MeasurementStub.Answering(200, Measured);
        using var s = new FaceScanScene(stub.baseUrl);
        var p = s.page;
        s.Scan();

        var sent = Assert.Single(stub.requests);
        Assert.Equal(("POST", "/rest/get_AgeGender_PD&b64="), (sent.method, sent.path));
        Assert.StartsWith("application/json", sent.headers.Single(h => h.Key == "Content-Type").Value);
        using var doc = JsonDocument.Parse(sent.body);
        // Names are compared in sequence, so this fixes the order of the properties as well as the
        // set.
        Assert.Equal(["base64_string", "deviceName", "screenWidth", "screenHeight", "deviceModel"],
            doc.RootElement.EnumerateObject().Select(m => m.Name));
        // The picture travels as a base64 PNG the size of the screen, and its bytes equal the
        // capture file's; the sent width and height must agree with it.
        var png = Convert.FromBase64String(doc.RootElement.GetProperty("base64_string").GetString()!);
        var capture = Texture2D.Decode(png, out _)!;
        Assert.Equal((Screen.width, Screen.height), (capture.width, capture.height));
        Assert.Equal((Screen.width, Screen.height), (doc.RootElement.GetProperty("screenWidth").GetInt32(), doc.RootElement.GetProperty("screenHeight").GetInt32()));
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "Screen_Shot.png")));

        // The result: shape, its picture and meaning, the measurements in millimetres, the shapes that suit.
        Assert.True(FaceScanScene.Shown(p.resultPanel));
        Assert.False(FaceScanScene.Shown(p.takePicture));
        Assert.True(FaceScanScene.Shown(p.capturedFace), "the measured face stays frozen in the guide");
        var view = p.resultView!;
        // The pd value keeps its decimal while the width is rounded: 131.6 becomes 132.
        Assert.Equal(("62.4 mm", "132 mm", "Medium"), (view.pdValue!.text, view.widthValue!.text, view.sizeValue!.text));
        Assert.Equal(FaceScanResultView.Describe("Round"), view.shapeDescription!.text);
        // Destroyed children are skipped, and the names are shown without the leading spaces that
        // the recommendations carry.
        var shown = view.shapesGrid!.children.Where(c => c.sceneObject).Select(c => c.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal(["Rectangle", "Square", "Aviator", "CatEye"], shown);
        Assert.Equal("Use this result", view.continueLabel!.text);
    }

    /// <summary>
    /// Widths sit on both sides of the size limits: 110 is Small and 110.5 Medium, 140 is Medium
    /// and 140.5 Large. Gender is matched by exact case, so female, like an empty one, becomes
    /// Junior. Oblong becomes Oval; the unknown Blob is kept but gets no recommendations.
    /// </summary>
    public static TheoryData<string, string, float, string, string, string, string[]> Replies => new()
    {
        // gender, face shape, width → gender kept, shape kept, size, recommendations
        { "Female", "Round", 110f, "Female", "Round", "Small", ["Rectangle", " Square", " Aviator", " CatEye"] },
        { "Male", "Round", 110.5f, "Male", "Round", "Medium", ["Rectangle", " Square", " Aviator", " Sports"] },
        { "Male", "Heart", 140f, "Male", "Heart", "Medium", ["Rectangle", " Aviator", " Hexagon", " Sports"] },
        { "female", "Heart", 140.5f, "Junior", "Heart", "Large", ["Rectangle", " Aviator", " Hexagon", " Sports"] },
        { "", "Oblong", 125f, "Junior", "Oval", "Medium",
            ["Rectangle", " Square", " Clubmaster", " Wayfarer", " Oval", " Aviator", " Round", " Sports", " Hexagon"] },
        { "Female", "Blob", 125f, "Female", "Blob", "Medium", [] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_is_normalised_sized_and_given_its_recommendations(string gender, string shape, float width,
        string genderOut, string shapeOut, string size, string[] recommendations)
    {
        string reply = JsonSerializer.Serialize(new { gender, pd = 61.5f, fitment_width = width, err_msg = "", faceshape = shape });
        await using var stub = MeasurementStub.Answering(200, reply);
        using var s = new FaceScanScene(stub.baseUrl, pageCode: 5);
        var p = s.page;
        s.Scan();

        Assert.True(FaceScanScene.Shown(p.resultPanel));
        Assert.Equal(shape, p.faceScanResulrTxt!.text); // shown as the service named it
        var r = p.responseBody!;
        Assert.Equal((genderOut, shapeOut, size), (r.gender, r.faceshape, r.face_size));
        // The leading spaces are part of the kept entries; the catalogue has to cope with them
        // when it applies the recommendation.
        Assert.Equal(recommendations, r.recomondations);
        Assert.Equal(recommendations.Length == 0, FaceScanScene.Shown(p.resultView!.noShapesText));

        // Continue after a launch with code 5: the result is kept for the catalogue, which opens.
        Assert.Equal("See my frames", p.resultView.continueLabel!.text);
        s.Click(p.continueBtn!);
        s.host.Step(2);
        // The stored text is the normalised result, with size and recommendations, not the
        // service's reply.
        Assert.Equal(JsonRecords.ToJson(r), s.stored);
        // Continue asks for page code 2, the catalogue; back after the same launch asks for 7, the
        // quick try-on.
        Assert.Equal(["2"], s.pageRequests);
        Assert.Equal(["VTOPage"], s.shell.PageNames());
        Assert.Equal("eyeglasses", AppData.selectedGlassType);
    }

    [Fact]
    public async Task Launched_with_code_1_back_hands_the_result_to_the_host_and_continue_raises_the_success_event()
    {
        await using var stub = MeasurementStub.Answering(200, Measured);
        using var s = new FaceScanScene(stub.baseUrl, pageCode: 1);
        var p = s.page;
        var succeeded = new List<PDMeasurementResponse>();
        FaceScan.onFaceScanSuccessInvoke += succeeded.Add;

        // Back before any measurement: the host hears that there is none.
        s.Click(p.navBack!);
        Assert.Equal(["onFaceScanResult(FaceScan,)"], s.shell.activity.calls);

        s.Scan();
        s.Click(p.continueBtn!);
        // The event passes the page's own response object, not a copy.
        Assert.Same(p.responseBody, Assert.Single(succeeded));
        Assert.Equal(["FaceScan"], s.shell.PageNames()); // the page stays
        // The launch reader reports a continued scan to the host, as back does.
        Assert.Equal("onFaceScanResult(FaceScan," + JsonRecords.ToJson(p.responseBody!) + ")", s.shell.activity.calls[^1]);

        s.Click(p.navBack!);
        Assert.Equal("onFaceScanResult(FaceScan," + JsonRecords.ToJson(p.responseBody!) + ")", s.shell.activity.calls[^1]);
        // With code 1 the result goes to the host alone: nothing is stored and no other page is
        // asked for.
        Assert.Equal("", s.stored);
        Assert.Empty(s.pageRequests);
    }

    [Fact]
    public async Task Launched_with_code_5_back_closes_the_scan_keeps_the_result_and_opens_the_quick_try_on()
    {
        await using var stub = MeasurementStub.Answering(200, Measured);
        using var s = new FaceScanScene(stub.baseUrl, pageCode: 5);
        var p = s.page;
        s.Scan();
        // A later scan that fails does not replace the measurement that is handed on.
        stub.answers[MeasurementStub.Path] = (200, "{\"err_msg\":\"eyes closed\"}");
        s.Click(p.rescan!);
        s.Scan();
        // Shows that the second scan did fail, without which the check on the kept result would
        // mean nothing.
        Assert.Equal(FaceScanMessages.EyesClosed, p.failedReason!.text);

        s.Click(p.navBack!);
        s.host.Step(30);
        Assert.Equal(["7"], s.pageRequests);
        Assert.Equal(["TryOnPanel"], s.shell.StackNames());
        var kept = JsonRecords.FromJson<PDMeasurementResponse>(s.stored);
        Assert.Equal(("Round", 131.6f, 4), (kept.faceshape, kept.fitment_width, kept.recomondations.Count));
        // With code 5 the host is not told, the reverse of code 1.
        Assert.Empty(s.shell.activity.calls);
    }

    [Theory]
    [InlineData("no data folder")]
    [InlineData("capture not written")]
    public async Task A_capture_that_never_reaches_the_disk_ends_in_the_failure_panel(string fault)
    {
        await using var stub = MeasurementStub.Answering(200, Measured);
        using var s = new FaceScanScene(stub.baseUrl);
        var p = s.page;
        // The page waits this long for the capture file; half a second keeps the failing cases
        // quick.
        p.captureTimeoutSeconds = 0.5f;
        // A path below /dev/null cannot be created, since that is not a folder.
        if (fault == "no data folder") Application.persistentDataPath = "/dev/null/zelo";
        else Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, p.faceScanImage)); // a folder where the file goes
        s.Scan();
        AssertReady(p);
        Assert.True(FaceScanScene.Shown(p.failedPanel));
        Assert.Equal(FaceScanMessages.CaptureFailed, p.failedReason!.text);
        Assert.Empty(stub.requests);
    }

    [Fact]
    public async Task Close_asks_the_host_to_close_and_a_second_press_while_capturing_sends_one_picture()
    {
        await using var stub = MeasurementStub.Answering(200, Measured);
        using var s = new FaceScanScene(stub.baseUrl);
        var p = s.page;
        // Called twice with no step between, so the second press lands while the first scan is
        // still running and must be ignored.
        p.onScanFaceClicked();
        p.onScanFaceClicked();
        Assert.True(s.host.StepUntil(() => !p.scanning, TimeSpan.FromSeconds(10)));
        Assert.Single(stub.requests);

        s.Click(p.closeBtn!);
        Assert.Equal(["onCloseClicked(close)"], s.shell.activity.calls);
    }
}

/// <summary>The face scan against the real local measurement service (headless: the capture is a black screen).</summary>
public sealed class FaceScanRealServiceTests(Zelo.TryOn.Tests.Support.LocalShop shop) : IClassFixture<Zelo.TryOn.Tests.Support.LocalShop>
{

    [Fact]
    public void The_service_reads_the_request_and_a_picture_without_a_face_says_so_in_the_failure_panel()
    {
        using var s = new FaceScanScene(shop.services.MeasurementBaseUrl, pageCode: 5);
        var p = s.page;
        // The real service may need more than the scene's 2 seconds. Scan is given 40, longer than
        // the page's own 30, so a slow service ends in a page timeout and not in the test giving
        // up.
        p.requestTimeoutSeconds = 30;
        s.Scan(40);
        // Read as a picture of the screen (not refused as a malformed request): no face in it.
        Assert.True(FaceScanScene.Shown(p.failedPanel));
        Assert.Equal(FaceScanMessages.NoFace, p.failedReason!.text);
        Assert.True(FaceScanScene.Shown(p.takePicture));
        Assert.False(FaceScanScene.Shown(p.faceScanLoaderTxt));
        // A failed scan stores nothing, even when launched with code 5.
        Assert.Equal("", s.stored);

        s.Click(p.scanAgain!);
        s.Scan(40);
        Assert.Equal(FaceScanMessages.NoFace, p.failedReason.text);
    }

    /// <summary>
    /// The turned reason still matches with detail added after it, so the texts are not compared as
    /// a whole. A reason the page does not know falls back to Unmeasured.
    /// </summary>
    public static TheoryData<string, string> ServiceReasons => new()
    {
        { Zelo.Services.Measurement.MeasurementErrors.NoFace, FaceScanMessages.NoFace },
        { Zelo.Services.Measurement.MeasurementErrors.EyesClosed, FaceScanMessages.EyesClosed },
        { Zelo.Services.Measurement.MeasurementErrors.FaceTurned + " — 23°, look straight at the camera", FaceScanMessages.Turned },
        { Zelo.Services.Measurement.MeasurementErrors.FaceTooSmall, FaceScanMessages.TooFar },
        { Zelo.Services.Measurement.MeasurementErrors.FaceCut, FaceScanMessages.FaceCut },
        { Zelo.Services.Measurement.MeasurementErrors.IrisNotFound, FaceScanMessages.Eyes },
        { "the request body is larger than 32 MB", FaceScanMessages.Unmeasured },
    };

    /// <summary>
    /// Most inputs come from the service's own constants, so changing one there without the page's
    /// mapping fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServiceReasons))]
    public void Each_reason_the_service_gives_is_put_in_a_shoppers_words(string errMsg, string said) =>
        Assert.Equal(said, FaceScanMessages.ForServiceError(errMsg));
}

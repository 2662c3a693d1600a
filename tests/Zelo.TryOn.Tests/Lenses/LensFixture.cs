using System.Numerics;
using Zelo.Engine;
using Zelo.TryOn.Lenses;
using Zelo.TryOn.Tests.Shell;
using Zelo.TryOn.Tests.Toolkit;
using Zelo.Ui;

namespace Zelo.TryOn.Tests.Lenses;

/// <summary>
/// The module launched on page code 4 with a lens option, headless, with what the lens page
/// publishes recorded, and a mouse to tap its controls and drag the lens.
/// </summary>
public sealed class LensFixture : IDisposable
{
    public readonly ShellFixture shell = new();
    public readonly List<int> lensTypes = new(), environments = new(), coatingButtons = new();
    public readonly List<string[]> coatingLists = new();
    private readonly TryOnSettings _settings = TryOnSettings.Current;
    private readonly Action<int> _type, _env, _coat;
    private readonly Action<List<string>> _list;

    public LensFixture(string lensOption, string sharpUrl = "", string blurUrl = "", string shopUrl = "")
    {
        Screen.SetSize(1280, 720);
        TryOnSettings.Current = new TryOnSettings { LensVideoUrl1 = sharpUrl, LensVideoUrl2 = blurUrl, ProductionBaseURL = shopUrl };
        _type = lensTypes.Add; _env = environments.Add; _coat = coatingButtons.Add;
        _list = l => coatingLists.Add(l.ToArray());
        UiLensManagerCanvas.OnLensTypeButtonClicked += _type;
        UiLensManagerCanvas.OnEnvironmentButtonClicked += _env;
        UiLensManagerCanvas.OnCoatingButtonClicked += _coat;
        UiLensManagerCanvas.OnLensTypeButtonClick += _list;
        shell.Start(ShellFixture.Intent(("PageStatus", "4"), ("lensOption", lensOption)), frames: 3);
    }

    public EngineTestHost host => shell.host;
    public LensScene lens => shell.scene.lensScene;
    public UiLensManagerCanvas canvas => lens.canvas;
    public LensCompareInteractionManagers demo => lens.compare;

    public bool canvasVisible => canvas.canvasGroup is { alpha: 1, interactable: true, blocksRaycasts: true };

    /// <summary>The row's buttons that show the selected look.</summary>
    public static int[] Selected(UiLensButtonItems[] row) =>
        row.Select((b, i) => (b, i)).Where(x => x.b.buttonBackgroundImage!.sprite == InStoreSettings.Instance!.selectedRoundRectangle).Select(x => x.i).ToArray();

    public List<Coating> Tiles() => canvas.coatings.Where(t => t && t.sceneObject.activeSelf).ToList();

    /// <summary>A tap in the middle of a control, through the event system (laid out first, so it is where it shows).</summary>
    public void Tap(SceneObject target)
    {
        host.Step();
        Assert.True(target.activeInHierarchy, $"{target.name} is not on screen");
        Pointer.Click(host, target);
    }

    public void Tap(Component c) => Tap(c.sceneObject);

    public void Drag(Vector2 from, Vector2 to) => Pointer.Drag(host, from, to, steps: 8);

    public Vector2 OnScreen(Vector3 world)
    {
        var s = lens.camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Steps until both videos are ready, with wall-clock patience for the decoder threads.</summary>
    public void WaitForVideos() =>
        Assert.True(host.StepUntil(() => lens.status.isReady && demo.videoPlayerClear!.isPlaying, TimeSpan.FromSeconds(20)), "the videos did not start");

    public void Dispose()
    {
        UiLensManagerCanvas.OnLensTypeButtonClicked -= _type;
        UiLensManagerCanvas.OnEnvironmentButtonClicked -= _env;
        UiLensManagerCanvas.OnCoatingButtonClicked -= _coat;
        UiLensManagerCanvas.OnLensTypeButtonClick -= _list;
        shell.Dispose();
        TryOnSettings.Current = _settings;
    }
}

/// <summary>A 50-second test video (a counter pattern at 12 frames a second, a key frame every 2 s), made once.</summary>
public sealed class LensTestVideo : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "zelo-lens-tests-" + Guid.NewGuid().ToString("N")[..8]);
    public string mp4 => Path.Combine(folder, "lens.mp4");

    public LensTestVideo()
    {
        Directory.CreateDirectory(folder);
        TestVideo.Write(mp4, "160x90", rate: 12, seconds: 50, gop: 24, fast: true);
    }

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }
}

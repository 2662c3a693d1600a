using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Tests.Shell;
using Zelo.TryOn.Tests.Toolkit;

namespace Zelo.TryOn.Tests.Support;

/// <summary>
/// The module's scene, headless, with one page built from its real template, in a data folder of its
/// own. The data folder, the module's settings and the session are put back when it ends.
/// </summary>
public abstract class PageScene : IDisposable
{
    public readonly ShellFixture shell = new();
    public readonly string dataDir;
    private readonly string _oldDataDir = Application.persistentDataPath;
    private readonly TryOnSettings _oldSettings = TryOnSettings.Current;
    private string? _templatePath;

    protected PageScene(string name)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "zelo-" + name + "-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
    }

    public ModuleScene scene => shell.scene;
    public EngineTestHost host => shell.host;

    /// <summary>Builds the page at path with this template until the scene ends, whatever an earlier test registered there.</summary>
    protected void UseTemplate(string path, Func<SceneObject> build)
    {
        _templatePath = path;
        Resources.Register(path, build);
    }

    /// <summary>A click in the middle of a shown control, through the event system.</summary>
    public void Click(Component control)
    {
        Assert.True(control && control.sceneObject.activeInHierarchy, $"{control.sceneObject.name} is not shown, so it cannot be clicked");
        Pointer.Click(host, control.sceneObject);
    }

    public virtual void Dispose()
    {
        shell.Dispose();
        if (_templatePath is not null) Resources.Unregister(_templatePath);
        TryOnSettings.Current = _oldSettings;
        Application.persistentDataPath = _oldDataDir;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        AppData.Reset();
    }
}

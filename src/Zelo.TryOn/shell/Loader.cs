using System.Numerics;
using Zelo.app;
using Zelo.Engine;

/// <summary>
/// The busy spinner: shown exactly while the session's busy flag is raised. A flag left raised with
/// no request in flight (a handler that forgot it, a page closed while it waited) comes down after
/// <see cref="idleSeconds"/>, so the spinner never outlives the requests it stands for.
/// </summary>
public class Loader : Behaviour
{
    public Vector3 rotationEuler;
    public Transform? loaderImage;
    public SceneObject? panel;

    /// <summary>How long the flag may stay raised with nothing in flight; model loading and the hand-overs between requests take a few frames.</summary>
    public float idleSeconds = 1f;
    /// <summary>At least this many frames, too: one long frame is not a wait.</summary>
    public int idleFrames = 10;

    private float _idleSince = -1;
    private int _idleFrames;

    public void ShowLoader(bool show) => panel?.SetActive(show);

    protected override void Update()
    {
        LowerWhenIdle();
        panel?.SetActive(AppData._IsLoader);
        rotationEuler += new Vector3(0, 0, -260) * Time.deltaTime;
        if (loaderImage is not null) loaderImage.localRotation = Quat.Euler(rotationEuler);
    }

    private void LowerWhenIdle()
    {
        if (!AppData._IsLoader || WebRequest.inFlight > 0)
        {
            _idleSince = -1;
            _idleFrames = 0;
            return;
        }
        if (_idleSince < 0) _idleSince = Time.unscaledTime;
        _idleFrames++;
        if (Time.unscaledTime - _idleSince < idleSeconds || _idleFrames < idleFrames) return;
        Log.Error("busy flag raised with no request in flight; the spinner is taken down");
        AppData._IsLoader = false;
        _idleSince = -1;
        _idleFrames = 0;
    }
}

using System.Numerics;
using Zelo.app;
using Zelo.Engine;

/// <summary>The busy spinner: shown exactly while the session's busy flag is raised.</summary>
public class Loader : Behaviour
{
    public Vector3 rotationEuler;
    public Transform? loaderImage;
    public SceneObject? panel;

    public void ShowLoader(bool show) => panel?.SetActive(show);

    protected override void Update()
    {
        panel?.SetActive(AppData._IsLoader);
        rotationEuler += new Vector3(0, 0, -260) * Time.deltaTime;
        if (loaderImage is not null) loaderImage.localRotation = Quat.Euler(rotationEuler);
    }
}

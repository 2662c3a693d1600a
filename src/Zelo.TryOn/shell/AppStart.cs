using System.Collections;
using Zelo.app;
using Zelo.Engine;
using zelo.ui;

/// <summary>
/// The bootstrap of the product model pipeline and the filter-update relay. The model resolution
/// (loadGLBData and what it starts) is the pipeline's part of this class.
/// </summary>
public partial class AppStart : Behaviour
{
    public AppService? _appService;
    public Transform? _uiCont;
    public SceneObject? SAFGO;

    public static Action? onApplyFilterClicked;

    protected override void Start()
    {
        if (_appService is not null)
        {
            _appService.filterParams ??= new FilterParameters();
            _appService.EnsureStack(_uiCont);
        }
        FiltersDialog.onApplyFilterClicked += onApplyFilterClick;
        OnPipelineStart();
    }

    protected override void OnDestroy()
    {
        FiltersDialog.onApplyFilterClicked -= onApplyFilterClick;
        OnPipelineDestroy();
    }

    /// <summary>The pipeline's subscriptions (model loaded, SKU chosen) when the bootstrap starts.</summary>
    partial void OnPipelineStart();

    partial void OnPipelineDestroy();

    public void OnGltfLoadedComplete(string SKU) => AppData._IsLoader = false;

    public void onApplyFilterClick()
    {
        try { StartCoroutine(ApplyFilterAfterDelay()); }
        catch (Exception e) { Log.Error("filter update: " + e.Message); }
    }

    private static IEnumerator ApplyFilterAfterDelay()
    {
        yield return new WaitForSeconds(0.5f);
        onApplyFilterClicked?.Invoke();
    }

    public void onSAFHandle(bool isEnable) => SAFGO?.SetActive(isEnable);
}

using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.FaceTracking;
using Zelo.TryOn.Templates;
using zelo.ui;

namespace Zelo.TryOn
{
    /// <summary>
    /// The module's scene, listed the way a scene file would: each object with its components and
    /// their scene references. Components start in the order they are created here.
    /// </summary>
    public sealed class ModuleScene
    {
        public SceneObject root { get; private set; } = null!;
        public Transform uiContainer { get; private set; } = null!;
        public AppService appService { get; private set; } = null!;
        public NativeComunication launchReader { get; private set; } = null!;
        public AppStart appStart { get; private set; } = null!;
        public BackButtonHandler backButton { get; private set; } = null!;
        public Loader loader { get; private set; } = null!;
        public PageHandler pageHandler { get; private set; } = null!;
        public DataHandler dataHandler { get; private set; } = null!;
        public InternetHandler internetHandler { get; private set; } = null!;
        public SceneObject noInternetOverlay { get; private set; } = null!;
        public SceneObject lensGame { get; private set; } = null!;
        public Lenses.LensScene lensScene { get; private set; } = null!;
        public SceneObject tryOnView { get; private set; } = null!;
        public TryOnScene? tryOnScene { get; private set; }
        public GlbLoader glbLoader { get; private set; } = null!;
        public GlbCacher glbCacher { get; private set; } = null!;
        public AppSettings appSettings { get; private set; } = null!;
        public InStoreSettings inStoreSettings { get; private set; } = null!;
        public RegisterEventsForSobmodules analyticsHub { get; private set; } = null!;

        /// <param name="readIntent">Android launch: the reader takes the page request from the activity's intent when it starts.</param>
        public static ModuleScene Build(bool readIntent = true)
        {
            VTOPageTemplate.Register();
            FiltersDialogTemplate.Register();
            FramePreferenceTemplate.Register();
            FaceScanTemplate.Register();
            CameraClickCanvasTemplate.Register();
            TryOnPanelTemplate.Register();
            WishlistTemplates.Register();
            Templates.PageTemplates.RegisterAll();
            var s = new ModuleScene();
            s.root = new SceneObject("ZeloTryOn");

            // Shared records first: every page-opening component references them.
            var services = new SceneObject("AppService", false, s.root.transform);
            s.appService = services.AddComponent<AppService>();

            // The frame assembler's shaders and the selectable buttons' look, read through their instances.
            var settingsObject = new SceneObject("AppSettings", false, s.root.transform);
            s.appSettings = settingsObject.AddComponent<AppSettings>();
            AppSettingsLook.Apply(s.appSettings);
            s.inStoreSettings = settingsObject.AddComponent<InStoreSettings>();
            AppSettingsLook.Apply(s.inStoreSettings);

            // The model pipeline: one cache and one loader.
            (s.glbLoader, s.glbCacher) = ModelPipeline.Build(s.root.transform);

            // The try-on view: camera image, tracking and the frame on the face, for the whole visit.
            if (TryOnSettings.Current.CameraSource != "")
            {
                VideoCaptureAPI.Source = CameraSource.Parse(TryOnSettings.Current.CameraSource);
                s.tryOnScene = TryOnScene.Build(s.root.transform);
                s.tryOnView = s.tryOnScene.face.sceneObject;
            }
            else s.tryOnView = new SceneObject("SimpleAugmentedFace", false, s.root.transform);
            s.lensGame = new SceneObject("LensGame", false, s.root.transform);
            s.lensGame.AddComponent<LensSelection>();
            s.lensGame.AddComponent<LensCompareInteractionManagers>();
            s.lensScene = Lenses.LensSceneTemplate.Build(s.lensGame, s.appService);

            // The module's screen: pages under the container, then the offline banner and the spinner on top.
            var canvas = UIFactory.Canvas("UICanvas", sortingOrder: 10);
            var ui = canvas.sceneObject;
            ui.transform.SetParent(s.root.transform, false);
            var container = SceneObject.CreateUI("UIContainer", ui.transform);
            UIFactory.Fill(container.rectTransform);
            s.uiContainer = container.transform;

            var overlay = ModuleLook.OfflineBanner(ui.transform);
            overlay.SetActive(false);
            s.noInternetOverlay = overlay;

            var spinner = SceneObject.CreateUI("Loader", ui.transform);
            UIFactory.Fill(spinner.rectTransform);
            var (panel, image) = ModuleLook.Spinner(spinner.transform);
            panel.SetActive(false);
            s.loader = spinner.AddComponent<Loader>();
            s.loader.panel = panel;
            s.loader.loaderImage = image;

            // The shop client: base URL and logging switch from the deployment, then the admin token.
            var data = new SceneObject("DataHandler", false, s.root.transform);
            s.dataHandler = data.AddComponent<DataHandler>();
            s.dataHandler.loaderType = TryOnSettings.Current.loaderType;
            s.dataHandler.printLogs = TryOnSettings.Current.printLogs;

            var net = new SceneObject("InternetHandler", false, s.root.transform);
            s.internetHandler = net.AddComponent<InternetHandler>();
            s.internetHandler._NoInternetGO = overlay;

            var bridge = new SceneObject("PageHandler", false, s.root.transform);
            s.pageHandler = bridge.AddComponent<PageHandler>();

            var back = new SceneObject("BackButtonHandler", false, s.root.transform);
            s.backButton = back.AddComponent<BackButtonHandler>();
            s.backButton._appService = s.appService;

            var boot = new SceneObject("AppStart", false, s.root.transform);
            s.appStart = boot.AddComponent<AppStart>();
            s.appStart._appService = s.appService;
            s.appStart._uiCont = s.uiContainer;
            s.appStart.SAFGO = s.tryOnView;

            // Analytics posts to the production endpoint when the module runs against the production shop.
            var analytics = new SceneObject(nameof(RegisterEventsForSobmodules), false, s.root.transform);
            s.analyticsHub = analytics.AddComponent<RegisterEventsForSobmodules>();
            s.analyticsHub.isProdAnalytics = TryOnSettings.Current.loaderType == LoaderType.Production;

            // Last, so every listener is subscribed when the first page opens.
            var reader = new SceneObject(NativeComunication.MessageReceiverName, false, s.root.transform);
            s.launchReader = reader.AddComponent<NativeComunication>();
            s.launchReader._appService = s.appService;
            s.launchReader._uiCont = s.uiContainer;
            s.launchReader._lensGame = s.lensGame;
            s.launchReader.readIntentOnStart = readIntent;
            return s;
        }

        public UIStackManager stack => appService.uiMan ?? throw new InvalidOperationException("the page stack is not set up yet");

        public void Destroy() => SceneObject.Destroy(root);
    }
}

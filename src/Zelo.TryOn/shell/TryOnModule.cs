using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Platform;

namespace Zelo.TryOn
{
    /// <summary>
    /// How a host embeds the module: start it in the running world (the host's window drives the
    /// frames) with the host's activity and the deployment settings, then stop it.
    /// </summary>
    public static class TryOnModule
    {
        /// <summary>The scene of the running module, or null.</summary>
        public static ModuleScene? scene { get; private set; }

        public static bool isRunning => scene is not null && scene.root;

        /// <summary>
        /// Starts the module. On the Android path the launch reader takes the page request from
        /// activity.getIntent(); with <paramref name="iosMessage"/> the request is that ";" message,
        /// delivered as an iOS host would, to the scene object "NativeComunication".
        /// The activity receives the module's calls by method name.
        /// </summary>
        public static ModuleScene Start(object activity, TryOnSettings settings, string? iosMessage = null) =>
            iosMessage is null ? Launch(activity, settings, null, null) : Launch(activity, settings, "loadIOS", iosMessage);

        /// <summary>
        /// Starts the module on a page by calling the launch reader's loadSDK with the page code, as a host
        /// may do directly; the quick try-on panel (code 7) has no intent or message form and opens only so.
        /// </summary>
        public static ModuleScene StartOnPage(object activity, TryOnSettings settings, string pageCode) =>
            Launch(activity, settings, "loadSDK", pageCode);

        private static ModuleScene Launch(object activity, TryOnSettings settings, string? method, string? message)
        {
            ArgumentNullException.ThrowIfNull(activity);
            ArgumentNullException.ThrowIfNull(settings);
            Stop();
            // The session record lives for the process: a module started again (after a login, say)
            // keeps the shopper's selection; the launch request overwrites what it carries.
            TryOnSettings.Current = settings;
            if (settings.ReachabilityProbeUrl != "") Settings.Set(Reachability.ProbeUrlSetting, settings.ReachabilityProbeUrl);
            HostPlatform.CurrentActivity = activity;
            scene = ModuleScene.Build(readIntent: method is null);
            if (method is not null)
            {
                // Created after the launch reader, so it starts after the reader has subscribed.
                var sender = new SceneObject("LaunchMessage", false, scene.root.transform).AddComponent<LaunchMessage>();
                sender.method = method;
                sender.message = message ?? "";
            }
            return scene;
        }


        /// <summary>Stops the module: its scene is destroyed at the end of the frame and it answers no more events.</summary>
        public static void Stop()
        {
            if (scene is null) return;
            if (scene.root) SceneObject.Destroy(scene.root);
            scene = null;
            // Nothing of a stopped module is busy: a module started again does not open behind a spinner.
            AppData._IsLoader = false;
        }
    }

    /// <summary>Delivers the host's launch message (iOS "loadIOS", or "loadSDK" with a page code) once the scene has started.</summary>
    internal sealed class LaunchMessage : Behaviour
    {
        public string method = "loadIOS";
        public string message = "";

        protected override void Start()
        {
            HostPlatform.SendMessage(NativeComunication.MessageReceiverName, method, message);
            SceneObject.Destroy(sceneObject);
        }
    }
}

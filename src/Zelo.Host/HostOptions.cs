/*
 * Turns the host's command-line arguments into one options object that the rest of the start-up
 * reads. Parse walks the arguments once, starting from the field defaults, and throws
 * ArgumentException at the first one it cannot accept; HostRun.Run catches that and prints Usage.
 * HostSettings then lays shopUrl, assetUrl, settingsFile, dataDir and maxFps over the other
 * sources of settings, while Launch copies the launch inputs into a request for one page code. A
 * nullable field left at null means "not given", so that a later fallback can apply.
 */
using System.Globalization;

namespace Zelo.Host;

/// <summary>The command line of the try-on host.</summary>
public sealed class HostOptions
{
    /// <summary>A page code to open directly instead of the launcher.</summary>
    public int? page;
    /// <summary>
    /// Category and viewType reach the module as typed: Parse does not compare them with the values
    /// listed in Usage.
    /// </summary>
    public string category = "eyeglasses";
    public string viewType = "list";
    /// <summary>
    /// The starting token of ShopApp, and also part of the request that Launch builds for --page.
    /// </summary>
    public string customerToken = "";
    public string sku = "";
    public string skus = "";
    public string filterList = "";
    public string lensOption = "";
    /// <summary>Quit when the module asks to close, instead of going back to the launcher.</summary>
    public bool exitOnClose;
    /// <summary>Launch with the ";" message (iOS path) instead of intent extras.</summary>
    public bool ios;
    /// <summary>
    /// When null, HostSettings.DataFolder tries the environment variable, and after that the
    /// engine's own default stays.
    /// </summary>
    public string? dataDir;
    /// <summary>Where the shop is; without it the local services start in-process.</summary>
    public string? shopUrl;
    /// <summary>
    /// HostSettings.Load adds a missing trailing slash. HostRun.PointAt replaces the address when
    /// the local services are started.
    /// </summary>
    public string? assetUrl;
    public string? settingsFile;
    /// <summary>What the try-on view films (see TryOnSettings.CameraSource).</summary>
    public string camera = "auto";
    /// <summary>
    /// Both stay above zero, because Parse rejects a --size with a zero or negative side.
    /// </summary>
    public int width = 1280, height = 720;
    /// <summary>Frames to run before quitting (tests); unlimited when absent.</summary>
    public int? frames;
    /// <summary>A screenshot written after the given frames.</summary>
    public string? screenshot;
    /// <summary>The most frames a second (0: no cap); the settings' Window:MaxFrameRate when absent.</summary>
    public int? maxFps;
    public bool help;

    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad argument. The text
    /// is not derived from the code: a new option needs a field, a case in Parse and a line here,
    /// and the 1280x720 quoted here repeats the initialisers of width and height.
    /// </summary>
    public const string Usage = """
        vto [options]                 the shop app with the try-on module (default)
          --page N                    open page code N (1-7) directly instead of the launcher
          --category C                eyeglasses | sunglasses | computerglasses (codes 2, 3)
          --view-type V               list | single (codes 2, 3)
          --customer-token T          the logged-in shopper's token
          --sku S                     the product of code 3
          --skus A,B                  the SKU list of code 6
          --filter-list JSON          the filter selection of code 2
          --lens-option JSON          {"powerType":...,"coating":[...]} of code 4
          --ios                       launch with the ";" message instead of intent extras
          --exit-on-close             quit when the module closes
          --data-dir DIR              the persistent data folder
          --shop-url URL              use this shop ("…/rest/") instead of the local services
          --asset-url URL             use this asset service ("…/pv1/")
          --settings FILE             a settings file (default appsettings.json next to vto)
          --camera SOURCE             auto (webcam, else the synthetic head) | sample | webcam[:N] | /dev/videoN | FILE
          --size WxH                  window size (default 1280x720)
          --max-fps N                 frames a second at most (default 30, setting Window:MaxFrameRate; 0 = no cap)
          --frames N, --screenshot F  run N frames, write a screenshot, quit (for tests)
        """;

    /// <summary>
    /// A repeated option overwrites the earlier value, so the last one wins. The result is only
    /// returned when each argument was accepted.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the loop does not see the value again as an
            // option. The next argument is taken whatever it looks like: in "--sku --ios" the SKU
            // becomes "--ios".
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--page":
                    // Only the number format is checked here; HostRun.Run enforces the range 1 to
                    // 7.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p))
                        throw new ArgumentException("--page needs a number");
                    o.page = p;
                    break;
                case "--category": o.category = Value(); break;
                case "--view-type": o.viewType = Value(); break;
                case "--customer-token": o.customerToken = Value(); break;
                case "--sku": o.sku = Value(); break;
                case "--skus": o.skus = Value(); break;
                case "--filter-list": o.filterList = Value(); break;
                case "--lens-option": o.lensOption = Value(); break;
                case "--exit-on-close": o.exitOnClose = true; break;
                case "--ios": o.ios = true; break;
                case "--data-dir": o.dataDir = Value(); break;
                case "--shop-url": o.shopUrl = Value(); break;
                case "--asset-url": o.assetUrl = Value(); break;
                case "--settings": o.settingsFile = Value(); break;
                case "--camera": o.camera = Value(); break;
                case "--size":
                    var wh = Value().Split('x');
                    // "1280x720" splits into two parts and passes; "1280", "1280X720" and "0x720"
                    // all end in the error. TryParse writes straight into the fields, which does
                    // no harm on failure because the exception discards the object.
                    if (wh.Length != 2 || !int.TryParse(wh[0], out o.width) || !int.TryParse(wh[1], out o.height) || o.width <= 0 || o.height <= 0)
                        throw new ArgumentException("--size needs WxH, for example 1280x720");
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n <= 0) throw new ArgumentException("--frames needs a positive number");
                    o.frames = n;
                    break;
                // RunWindow looks at this path only when --frames is given too.
                case "--screenshot": o.screenshot = Value(); break;
                case "--max-fps":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0)
                        throw new ArgumentException("--max-fps needs a number of frames a second (0 for no cap)");
                    o.maxFps = fps;
                    break;
                // Parsing goes on after this, so a bad argument later on the line still ends in
                // the error instead of the help.
                case "-h": case "--help": o.help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    /// <summary>The launch request of these options for a page code.</summary>
    public LaunchRequest Launch(int code) => new()
    {
        pageCode = code, customerToken = customerToken, category = category, viewType = viewType,
        sku = sku, skus = skus, filterList = filterList, lensOption = lensOption,
    };
}

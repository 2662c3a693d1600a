using System.Text.Json;
using Zelo.Engine;
using Zelo.TryOn;

namespace Zelo.Host;

public enum HostScreen { Launcher, Module, ProductList, Cart, Login, Gallery, FaceScanResult }

public sealed record CartLine(string sku, int qty);

/// <summary>A photo the module took and the frame it shows (its SKU, when the launch named it); no path when that frame could not be photographed.</summary>
public sealed record GalleryPhoto(string path, string sku);

/// <summary>
/// The shop app around the module: which screen shows, the cart, the logged-in shopper, and what
/// each call of the module leads to. The screens draw this state; the logic is here.
/// </summary>
public sealed class ShopApp
{
    private readonly TryOnSettings _settings;
    private readonly ShopClient _shop;

    public ShopActivity activity { get; }
    public HostScreen screen { get; private set; } = HostScreen.Launcher;
    public readonly List<CartLine> cart = new();
    /// <summary>What the shop said about the products met so far (the cart shows their names, pictures and prices).</summary>
    public readonly Dictionary<string, ShopClient.ProductRow> products = new(StringComparer.Ordinal);
    public string customerToken { get; private set; } = "";
    public string customerName { get; private set; } = "";
    public List<string> galleryPhotos { get; private set; } = new();
    /// <summary>The photos in the order of the SKU list they were taken for.</summary>
    public List<GalleryPhoto> gallery { get; private set; } = new();
    /// <summary>The last measurement's values in words, for the face-scan screen.</summary>
    public List<KeyValuePair<string, string>> faceScan { get; private set; } = new();
    public zelo.ui.PDMeasurementResponse? faceScanResult { get; private set; }
    /// <summary>A line for the shopper: what just happened, or what went wrong.</summary>
    public string status { get; private set; } = "";
    public LaunchRequest? lastLaunch { get; private set; }
    /// <summary>The launch to make again once the shopper has logged in (force login).</summary>
    public LaunchRequest? relaunchAfterLogin { get; private set; }
    public bool ios { get; set; }
    public bool exitOnClose { get; set; }

    /// <summary>Raised when the screen changes (the host rebuilds its view).</summary>
    public Action<HostScreen>? screenChanged;
    /// <summary>Raised when the app is to quit (close with --exit-on-close).</summary>
    public Action? quit;

    public ShopApp(TryOnSettings settings, ShopClient shop, string customerToken = "")
    {
        _settings = settings;
        _shop = shop;
        this.customerToken = customerToken;
        if (customerToken != "") customerName = "shopper";
        activity = new ShopActivity(this);
    }

    public ShopClient shop => _shop;

    // ---- Launching the module ----------------------------------------------------------

    /// <summary>Starts the module on a page; the customer token is the logged-in shopper's.</summary>
    public void Launch(LaunchRequest request)
    {
        request.customerToken = customerToken;
        lastLaunch = request;
        status = "";
        activity.intent = request.ToIntent();
        // The quick try-on panel has no launch request of its own: the host opens it through loadSDK.
        if (request.pageCode == 7) TryOnModule.StartOnPage(activity, _settings, "7");
        else TryOnModule.Start(activity, _settings, ios ? request.ToIosMessage() : null);
        Show(HostScreen.Module);
    }

    private void StopModule()
    {
        TryOnModule.Stop();
    }

    public void Show(HostScreen s)
    {
        if (s != HostScreen.Module && screen == HostScreen.Module) StopModule();
        screen = s;
        screenChanged?.Invoke(s);
    }

    // ---- The module's calls --------------------------------------------------------------

    public void OnModuleClosed()
    {
        if (exitOnClose)
        {
            StopModule();
            quit?.Invoke();
            return;
        }
        Show(HostScreen.Launcher);
    }

    public void OnCatalogue() => Show(HostScreen.ProductList);

    /// <summary>The catalogue sends the plain SKU, the wishlist the JSON cart request.</summary>
    public void OnAddToCart(string cartRequest)
    {
        var line = ParseCartRequest(cartRequest);
        if (line is null)
        {
            status = "The module sent a cart request the shop cannot read.";
            Log.Error("add to cart: unreadable cart request");
        }
        else
        {
            int i = cart.FindIndex(c => c.sku == line.sku);
            if (i >= 0) cart[i] = cart[i] with { qty = cart[i].qty + line.qty };
            else cart.Add(line);
            status = $"{NameOf(line.sku)} added to the cart.";
            LookUp(line.sku);
        }
        Show(HostScreen.Cart);
    }

    /// <summary>The product's name when the shop has told it, else its SKU.</summary>
    public string NameOf(string sku) => products.TryGetValue(sku, out var p) && p.name != "" ? p.name : sku;

    /// <summary>Remembers products the shop has listed.</summary>
    public void Remember(IEnumerable<ShopClient.ProductRow> rows)
    {
        foreach (var r in rows) products[r.sku] = r;
    }

    // The module hands over a SKU only: the cart asks the shop for the rest and shows it when it comes.
    private void LookUp(string sku)
    {
        if (products.ContainsKey(sku)) return;
        _ = Task.Run(async () =>
        {
            var row = await _shop.ProductAsync(sku).ConfigureAwait(false);
            if (row is null) return;
            MainThread.Post(() =>
            {
                string before = NameOf(sku);
                products[sku] = row;
                if (status == $"{before} added to the cart.") status = $"{NameOf(sku)} added to the cart.";
                if (screen == HostScreen.Cart) screenChanged?.Invoke(screen);
            });
        });
    }

    internal static CartLine? ParseCartRequest(string text)
    {
        text = (text ?? "").Trim();
        if (text.Length == 0) return null;
        if (!text.StartsWith('{')) return new CartLine(text, 1);
        try
        {
            var r = JsonRecords.FromJson<zelo.Northway.AddToCartRequest>(text);
            if (string.IsNullOrWhiteSpace(r.cartItem.sku)) return null;
            return new CartLine(r.cartItem.sku, Math.Max(1, r.cartItem.qty));
        }
        catch (FormatException) { return null; }
    }

    public void OnCartView() => Show(HostScreen.Cart);

    public void OnForceLogin(string sku)
    {
        if (lastLaunch is not null)
        {
            relaunchAfterLogin = new LaunchRequest
            {
                pageCode = lastLaunch.pageCode, category = lastLaunch.category, viewType = lastLaunch.viewType,
                filterList = lastLaunch.filterList, skus = lastLaunch.skus, lensOption = lastLaunch.lensOption,
                sku = string.IsNullOrEmpty(sku) ? lastLaunch.sku : sku,
            };
        }
        status = "Log in to keep your wishlist.";
        Show(HostScreen.Login);
    }

    /// <summary>
    /// The module's photos, one entry per SKU of the list in its order (empty for a frame it could not
    /// photograph): matched with the SKUs of the launch that asked for them, or of the comparison.
    /// </summary>
    public void OnComparisonImages(string json)
    {
        var photos = new List<string>();
        status = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("capturedImages", out var list) && list.ValueKind == JsonValueKind.Array)
                photos.AddRange(list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!));
        }
        catch (JsonException) { status = "The photos could not be read."; }
        // From the comparison the launch named no SKUs: the photo page worked from the session's list.
        var skus = (lastLaunch is { pageCode: 6 } l ? l.skus : Zelo.app.AppData.skus).Split(',');
        gallery = photos.Take(4).Select((p, i) => new GalleryPhoto(p, i < skus.Length ? skus[i].Trim() : "")).ToList();
        galleryPhotos = gallery.Where(g => g.path != "").Select(g => g.path).ToList();
        Show(HostScreen.Gallery);
    }

    /// <summary>The measurement the module handed over, in words and millimetres; none when it sent none it could read.</summary>
    public void OnFaceScanResult(string json)
    {
        faceScanResult = null;
        var rows = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrWhiteSpace(json)) status = "No measurement was taken.";
        else
        {
            try
            {
                var r = JsonRecords.FromJson<zelo.ui.PDMeasurementResponse>(json);
                if (!r.IsMeasurement) status = "The scan did not measure: " + zelo.ui.FaceScanMessages.ForServiceError(r.err_msg);
                else
                {
                    faceScanResult = r;
                    rows.AddRange(FaceScanRows(r));
                    status = "";
                }
            }
            catch (FormatException)
            {
                status = "The module sent a measurement the shop cannot read.";
                Log.Error("face scan: unreadable result");
            }
        }
        faceScan = rows;
        Show(HostScreen.FaceScanResult);
    }

    /// <summary>A measurement as the shop shows it: named values with their units.</summary>
    internal static List<KeyValuePair<string, string>> FaceScanRows(zelo.ui.PDMeasurementResponse r)
    {
        var shapes = r.recomondations.Select(n => n.Trim()).Where(n => n != "").ToList();
        return
        [
            new("Face shape", r.faceshape == "" ? "Not recognised" : r.faceshape),
            new("Pupillary distance", zelo.ui.FaceScanResultView.Millimetres(r.pd, 1)),
            new("Face width", zelo.ui.FaceScanResultView.Millimetres(r.fitment_width, 0)),
            new("Frame size", r.face_size == "" ? zelo.ui.FaceShapes.FaceSize(r.fitment_width) : r.face_size),
            new("Frames for", r.gender switch { "Female" => "Women", "Male" => "Men", _ => "Juniors" }),
            new("Frame shapes that suit", shapes.Count == 0 ? "Every shape" : string.Join(", ", shapes)),
        ];
    }

    // ---- Login ---------------------------------------------------------------------------

    /// <summary>Logs in against the shop; after a force login the module opens again on the same page with the new token.</summary>
    public async Task<bool> LoginAsync(string email, string password)
    {
        var result = await _shop.LoginAsync(email, password).ConfigureAwait(false);
        if (result is null)
        {
            status = "The email or password is not right.";
            return false;
        }
        LoggedIn(result.Value.token, result.Value.name);
        return true;
    }

    internal void LoggedIn(string token, string name)
    {
        customerToken = token;
        customerName = name;
        status = $"Welcome, {name}.";
    }

    /// <summary>After a successful login (on the main thread): relaunch if the module asked for the login.</summary>
    public void AfterLogin()
    {
        if (relaunchAfterLogin is { } again)
        {
            relaunchAfterLogin = null;
            Launch(again);
        }
        else Show(HostScreen.Launcher);
    }

    public void Logout()
    {
        customerToken = "";
        customerName = "";
        status = "Logged out.";
        screenChanged?.Invoke(screen);
    }

    // ---- Usage analytics -------------------------------------------------------------------

    /// <summary>The analytics dashboard of the local services; empty when they were not started here.</summary>
    public string dashboardUrl { get; set; } = "";
    /// <summary>Where its key is kept.</summary>
    public string dashboardKeyFile { get; set; } = "";
    /// <summary>Opens a URL in the system's browser; false when it cannot.</summary>
    public Func<string, bool> openInBrowser { get; set; } = OpenWithDesktop;

    /// <summary>Opens the dashboard in the browser and says on the launcher where it is and where its key is.</summary>
    public void OpenDashboard()
    {
        if (dashboardUrl == "") return;
        bool opened = openInBrowser(dashboardUrl);
        status = (opened ? "Usage analytics opened in your browser: " : "Open usage analytics in your browser: ") + dashboardUrl +
                 $" — sign in with \"dashboardKey\" from {dashboardKeyFile}.";
        Show(HostScreen.Launcher);
    }

    private static bool OpenWithDesktop(string url)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false });
            return p is not null;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

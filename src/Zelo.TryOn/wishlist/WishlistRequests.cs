using System.Collections;
using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// What the wishlist and comparison pages share: the shop requests with the shopper's token, each ending in
    /// exactly one of its two callbacks, and the texts and pictures of a saved frame.
    /// </summary>
    public static class WishlistRequests
    {
        /// <summary>
        /// Seconds a page waits for the shop before it gives the request up: the request layer waits as long as the
        /// connection does, and a shopper must never be left behind a spinner. A late answer is then ignored.
        /// </summary>
        public static float TimeoutSeconds = 20f;

        private static string BaseURL => DataHandler.BaseURL;

        /// <summary>GET the shopper's profile; fail when the request fails, times out or answers something unreadable.</summary>
        public static void LoadProfile(Behaviour owner, Action<GetUserProfileDetailsRespone> ok, Action fail) =>
            Send(owner, (s, e) => APICallsHandler.GetResponseWithAPI(owner, BaseURL + URLList.getUserProfile, AppData.customerToken, s, e, AppData.isPrintLogs),
                text => Decode(text, ok, fail, "user profile"), fail);

        public static void LoadWishlist(Behaviour owner, int customerId, Action<WishlistResponse> ok, Action fail)
        {
            var body = JsonRecords.ToJson(new WishlistPanel.WishlistRequest { customerId = customerId });
            Send(owner, (s, e) => APICallsHandler.PostDataWithAuthentication(owner, body, BaseURL + URLList.allWistlist, AppData.customerToken, s, e, AppData.isPrintLogs),
                text => Decode(text, ok, fail, "wishlist"), fail);
        }

        public static void RemoveFromWishlist(Behaviour owner, int customerId, int productId, Action ok, Action fail)
        {
            var body = JsonRecords.ToJson(new AddWishItem { customerId = customerId, productId = productId });
            Send(owner, (s, e) => APICallsHandler.PostDataWithAuthentication(owner, body, BaseURL + URLList.removeWistlist, AppData.customerToken, s, e, AppData.isPrintLogs),
                text =>
                {
                    // An answer that does not read is no word that the frame went (a portal's page answers 200 too).
                    try { JsonRecords.FromJson<WistItemResponse>(text); }
                    catch (Exception e) { Log.Error("remove from wishlist: " + e.Message); fail(); return; }
                    ok();
                }, fail);
        }

        public static void Compare(Behaviour owner, IEnumerable<string> skus, Action<CompareFramesResponse> ok, Action fail)
        {
            var body = JsonRecords.ToJson(new ComparisionDetails.ComparisonRequest { sku = skus.ToList() });
            Send(owner, (s, e) => APICallsHandler.PostDataWithAuthentication(owner, body, BaseURL + URLList.comparisonList, AppData.customerToken, s, e, AppData.isPrintLogs),
                text => Decode(text, ok, fail, "comparison"), fail);
        }

        private static void Decode<T>(string text, Action<T> ok, Action fail, string what)
        {
            T record;
            try { record = JsonRecords.FromJson<T>(text); }
            catch (Exception e)
            {
                Log.Error(what + ": " + e.Message);
                fail();
                return;
            }
            ok(record);
        }

        private sealed class Pending
        {
            public bool done;
        }

        /// <summary>Starts a request and a watch on it: the first of its answer, its error or the time-out wins.</summary>
        private static void Send(Behaviour owner, Action<Action<string>, Action<string>> start, Action<string> ok, Action fail)
        {
            var pending = new Pending();
            owner.StartCoroutine(Watch(pending, fail));
            start(text =>
            {
                if (pending.done) return;
                pending.done = true;
                ok(text);
            }, _ =>
            {
                if (pending.done) return;
                pending.done = true;
                fail();
            });
        }

        private static IEnumerator Watch(Pending pending, Action fail)
        {
            float deadline = Time.realtimeSinceStartup + TimeoutSeconds;
            while (!pending.done && Time.realtimeSinceStartup < deadline) yield return null;
            if (pending.done) yield break;
            pending.done = true;
            Log.Error("the shop did not answer in time");
            fail();
        }

        /// <summary>Back to the page below; a page left alone on the stack asks the host to close the module, as the back key does.</summary>
        public static void Leave(Dialog page)
        {
            if (page._uiMan is { } stack && stack.BackValidate()) stack.Back();
            else BackButtonHandler.onCloseClicked?.Invoke();
        }

        /// <summary>A shown copy of a row or column template under its container, named by its place.</summary>
        public static T? AddCopy<T>(T? template, Transform? parent, string name) where T : Behaviour
        {
            if (template is null || !template || parent is null) return null;
            var copy = SceneObject.Instantiate(template.sceneObject, parent).GetComponent<T>()!;
            copy.sceneObject.name = name;
            copy.sceneObject.SetActive(true);
            return copy;
        }

        /// <summary>Destroys the copies of a template under a container; anything else there stays.</summary>
        public static void DestroyCopies<T>(Transform? parent) where T : Behaviour
        {
            if (parent is null) return;
            foreach (var child in parent.children.ToArray())
                if (child.GetComponent<T>() is not null) SceneObject.Destroy(child.sceneObject);
        }

        // ---- What a saved frame shows -------------------------------------------------------

        /// <summary>Fills a saved frame's texts: name, the price with its discount, frame type and size.</summary>
        public static void ShowProduct(WishListProduct p, Text? name, Text? price, Text? offer, Text? description)
        {
            if (name) name!.text = p.name;
            if (price) price!.text = PriceText(SellingPrice(p));
            if (offer) offer!.text = OfferText(p);
            if (description) description!.text = Description(p);
        }

        /// <summary>What the shopper pays: the selling price when the shop gives one, else the list price.</summary>
        public static int SellingPrice(WishListProduct p) => p.final_price > 0 ? p.final_price : p.price;

        /// <summary>The price in the module's one format, as the catalogue shows it.</summary>
        public static string PriceText(int rupees) => VTOPage.Price(rupees);

        /// <summary>The price text of a comparison answer, where the shop sends the price as text.</summary>
        public static string PriceText(string rupees) =>
            int.TryParse(rupees, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? PriceText(v) : rupees;

        /// <summary>The discount next to the price, "" when there is none.</summary>
        public static string OfferText(WishListProduct p) => VTOPage.OfferText(p.price, SellingPrice(p)).Trim();

        /// <summary>Frame type, a bullet, frame size; the bullet stays when either is empty.</summary>
        public static string Description(WishListProduct p) => p.frame_type + " \u2022 " + p.frame_size;
    }
}

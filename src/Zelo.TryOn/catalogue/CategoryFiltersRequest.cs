using System.Collections;
using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The shop's category filters as the filter pages ask for them: one request at a time, an
    /// answer that is not a filter response counted as a failure, and a time limit, so a shop that
    /// never answers ends in a failure too. A later request or <see cref="Cancel"/> silences an earlier one.
    /// </summary>
    internal sealed class CategoryFiltersRequest
    {
        public const float TimeoutSeconds = 20;

        private int _id;
        private Coroutine? _task;

        public bool pending { get; private set; }

        /// <summary>The category the shop files the session's glasses type under.</summary>
        public static string CategoryName =>
            AppData.selectedGlassType == "computerglasses" ? "eyeglasses" : AppData.selectedGlassType;

        public void Send(Behaviour owner, string body, Action<CategoryFilterResponse> onFilters, Action onFailed)
        {
            int id = ++_id;
            pending = true;
            _task = owner.StartCoroutine(APICallsHandler.ZeloPostsIEnumerator(body, DataHandler.BaseURL + URLList.getCategoryFilter,
                AppData.adminToken, text => Answer(id, text, onFilters, onFailed), _ => Fail(id, onFailed), AppData.isPrintLogs));
            owner.StartCoroutine(GiveUpAfter(owner, id, onFailed));
        }

        public void Cancel()
        {
            _id++;
            pending = false;
        }

        private void Answer(int id, string text, Action<CategoryFilterResponse> onFilters, Action onFailed)
        {
            if (id != _id) return;
            pending = false;
            CategoryFilterResponse response;
            try { response = JsonRecords.FromJson<CategoryFilterResponse>(text); }
            catch (Exception e)
            {
                Log.Error("category filters: " + e.Message);
                onFailed();
                return;
            }
            onFilters(response);
        }

        private void Fail(int id, Action onFailed)
        {
            if (id != _id) return;
            pending = false;
            onFailed();
        }

        private IEnumerator GiveUpAfter(Behaviour owner, int id, Action onFailed)
        {
            yield return new WaitForSeconds(TimeoutSeconds);
            if (id != _id || !pending) yield break;
            if (_task is not null) owner.StopCoroutine(_task);
            Log.Error(URLList.getCategoryFilter + " - no answer in " + TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            Fail(id, onFailed);
        }
    }
}

using System.Collections;
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The eye power questions: short-sightedness or far-sightedness and one of three power
    /// ranges; continue goes on to the frame preference page.
    /// </summary>
    public partial class EyePowerRange : Dialog
    {
        public Button[] _shortSitedness = new Button[3];
        public Button[] _farSitedness = new Button[3];
        /// <summary>[0] the short-sightedness group, [1] the far-sightedness group.</summary>
        public SceneObject[] _itemsGO = new SceneObject[2];
        /// <summary>The option rows of the two groups.</summary>
        public SceneObject[] _radioGroup = new SceneObject[2];
        /// <summary>[0] normal option colour, [1] selected option colour.</summary>
        public Color[] _spriteOptionSelection = { new(0.93f, 0.93f, 0.95f), new(0.87f, 0.95f, 0.95f) };
        public Button? _nextBtn;
        public string _selectedOption = "";
        public string _selectedValue = "";
        public bool _isShortSelected, _isFarSelected;

        /// <summary>Leaving the page back to the lens demonstration.</summary>
        public Button? _backBtn;

        public const string ShortText = "Short Sitedness", FarText = "Far Sitedness";
        public static readonly string[] ShortRanges = ["-0.25 to -4.0", "-4.25 to -8.0", "Above -8.0"];
        public static readonly string[] FarRanges = ["+0.25 to +4.0", "+4.25 to +8.0", "Above +8.0"];
        public const float OpenHeight = 244, ClosedHeight = 122;

        /// <summary>The shopper's answer, when they continue: the group and the range.</summary>
        public static Action<string, string>? onEyePowerSelected;

        /// <summary>How long the page waits for the shop's answer before it lets the shopper go on without it.</summary>
        public float requestPatience = 15f;

        private bool _waiting;

        protected override void Awake()
        {
            base.Awake();
            _nextBtn?.onClick.AddListener(OnContinue);
            _backBtn?.onClick.AddListener(OnBack);
        }

        public override void Initialize(FilterParameters filterParams)
        {
            AppData._IsLoader = true;
            loadPowerDetails();
            _selectedOption = ShortText;
            _selectedValue = ShortRanges[0];
        }

        public void loadPowerDetails()
        {
            _waiting = true;
            APICallsHandler.PostDataWithAuthentication(this, "", DataHandler.BaseURL + URLList.getEyePowerSelection, AppData.adminToken,
                text =>
                {
                    try { JsonRecords.FromJson<EyePowerSelectionResponse>(text); }
                    catch (Exception e) { Log.Error("getEyePowerSelection: the answer is not an eye power list: " + e.Message); }
                    Done();
                },
                _ => Done(), AppData.isPrintLogs);
            StartCoroutine(Patience());
        }

        private void Done()
        {
            _waiting = false;
            AppData._IsLoader = false;
        }

        // The answer is not needed to choose a range: a shop that does not answer must not keep the spinner up.
        private IEnumerator Patience()
        {
            yield return new WaitForSeconds(requestPatience);
            if (!_waiting) yield break;
            Log.Error("getEyePowerSelection: no answer from the shop; the page goes on without it");
            Done();
        }

        protected override void OnDestroy()
        {
            // A page closed while its request runs takes its spinner with it.
            if (_waiting) Done();
        }

        public void onShortSitednessClicked(int id)
        {
            bool wasSelected = _isShortSelected;
            _isFarSelected = false;
            _isShortSelected = !_isShortSelected;
            _selectedOption = ShortText;
            if (!wasSelected) OpenGroup(0, true);
            SetHeight(1, ClosedHeight);
            Background(1, false);
            PaintAll(_farSitedness, false);
            if (id is >= 0 and <= 2)
            {
                PaintChoice(_shortSitedness, id);
                _selectedValue = ShortRanges[id];
            }
        }

        public void onFarSitednessClicked(int id)
        {
            _isShortSelected = false;
            _isFarSelected = !_isFarSelected;
            _selectedOption = FarText;
            SetHeight(0, ClosedHeight);
            Background(0, false);
            _radioGroup[0]?.SetActive(false);
            if (_isFarSelected)
            {
                OpenGroup(1, true);
                PaintAll(_shortSitedness, false);
            }
            if (id is >= 0 and <= 2)
            {
                PaintChoice(_farSitedness, id);
                _selectedValue = FarRanges[id];
            }
        }

        public void OnOptionsClicked(int id)
        {
            PaintAll(_shortSitedness, false);
            PaintAll(_farSitedness, false);
            if (id is not (0 or 1)) return;
            OpenGroup(id, true);
            int other = 1 - id;
            SetHeight(other, ClosedHeight);
            Background(other, false);
            _radioGroup[other]?.SetActive(false);
        }

        public void ClickSpecs() => Log.Info("click specs");

        private void OnContinue()
        {
            Log.Info($"eye power: {_selectedOption} {_selectedValue}");
            onEyePowerSelected?.Invoke(_selectedOption, _selectedValue);
            var stack = _uiMan;
            if (stack is null) return;
            // A lens visit carries no glasses type; a prescription range is for eyeglasses, so the
            // frame shapes and the catalogue that follow are the eyeglasses'.
            if (string.IsNullOrEmpty(AppData.selectedGlassType)) AppData.selectedGlassType = "eyeglasses";
            stack.Back();
            stack.PushDialog<FramePreference>().Initialize(new FilterParameters());
        }

        private void OnBack()
        {
            if (_uiMan is { } stack && stack.BackValidate()) stack.Back();
            else BackButtonHandler.onCloseClicked?.Invoke();
        }

        private void OpenGroup(int group, bool open)
        {
            SetHeight(group, open ? OpenHeight : ClosedHeight);
            Background(group, open);
            _radioGroup[group]?.SetActive(open);
        }

        // The width always comes from group 0.
        private void SetHeight(int group, float height)
        {
            if (_itemsGO[group] is not { } g || _itemsGO[0] is not { } first) return;
            var rt = g.rectTransform;
            rt.sizeDelta = new Vector2(first.rectTransform.sizeDelta.X, height);
        }

        private void Background(int group, bool on)
        {
            if (_itemsGO[group]?.GetComponent<Image>() is { } img) img.enabled = on;
        }

        private void PaintAll(Button[] options, bool selected)
        {
            foreach (var b in options) Paint(b, selected);
        }

        private void PaintChoice(Button[] options, int chosen)
        {
            for (int i = 0; i < options.Length; i++) Paint(options[i], i == chosen);
        }

        private void Paint(Button? option, bool selected)
        {
            if (option?.targetGraphic is { } g) g.color = _spriteOptionSelection[selected ? 1 : 0];
        }
    }
}

using System.Globalization;
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>
    /// A control dragged along one axis of its parent, between a low and a high cap. The drag starts
    /// on the press and follows the pointer every frame until the button is let go. Positions are
    /// anchored positions, so the handle's anchors sit at its parent's pivot.
    /// </summary>
    public class Handle : Selectable, IInitializePotentialDragHandler, IDragHandler
    {
        public Action<float>? onUpdate;
        public bool _horizontal;
        public bool _vertical;
        public Vector2 _lowCap = new(-3.4028235e38f, -3.4028235e38f);
        public Vector2 _highCap = new(3.4028235e38f, 3.4028235e38f);
        public RectTransform? _parentRect;
        public Canvas? _canvas;
        public bool _doMove;
        public Vector2 _lastPos;

        private RectTransform? _rTran;

        public RectTransform rTran => _rTran ??= sceneObject.rectTransform;

        protected override void Awake()
        {
            base.Awake();
            _rTran = sceneObject.rectTransform;
            _parentRect = transform.parent as RectTransform;
            _canvas = GetComponentInParent<Canvas>();
        }

        public void SetLowCap(Vector2 cap)
        {
            _lowCap = cap;
            Log.Info("setlow, " + name + ", low: " + Text(_lowCap) + ", high: " + Text(_highCap));
        }

        public void SetHighCap(Vector2 cap)
        {
            _highCap = cap;
            Log.Info("sethigh, " + name + ", low: " + Text(_lowCap) + ", high: " + Text(_highCap));
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            base.OnPointerDown(eventData);
            if (!IsInteractable()) return;
            _doMove = true;
            _lastPos = eventData.position;
            // The handle last taken is drawn, and so hit, on top: two handles pushed together at one
            // end can always be pulled apart again.
            transform.SetAsLastSibling();
        }

        // A handle inside a scroll view takes the drag itself, so the list does not scroll under it.
        public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

        public void OnDrag(PointerEventData eventData) { }

        protected override void Update()
        {
            base.Update();
            if (_doMove) Step();
        }

        private void Step()
        {
            if (!Input.GetMouseButton(0))
            {
                _doMove = false;
                return;
            }
            var screen = Input.mousePosition;
            var parent = _parentRect ?? (transform.parent as RectTransform);
            if (parent is null) return;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, _canvas?.worldCamera, out var local);
            Log.Info(name + ", screen: " + Text(screen) + ", local: " + Text(local));

            var pos = rTran.anchoredPosition;
            if (_horizontal) pos = new Vector2(Math.Clamp(local.X, _lowCap.X, MathF.Max(_lowCap.X, _highCap.X)), pos.Y);
            else if (_vertical) pos = new Vector2(pos.X, Math.Clamp(local.Y, _lowCap.Y, MathF.Max(_lowCap.Y, _highCap.Y)));

            Log.Info(name + ", position: " + Text(pos));
            rTran.anchoredPosition = pos;
            onUpdate?.Invoke(_horizontal ? pos.X : pos.Y);
        }

        private static string Text(Vector2 v) =>
            "(" + v.X.ToString("0.##", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.##", CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>
    /// Two handles on a horizontal track that never cross: each caps the other as it moves. The fill
    /// bar spans them, and the chosen range is kept as two fractions of the track.
    /// </summary>
    public class RangeSlider : Behaviour
    {
        public RectTransform? _lowPos;
        public RectTransform? _highPos;
        public Handle? _lowHandle;
        public Handle? _highHandle;
        public RectTransform? _fillRect;

        public float low { get; private set; }
        public float high { get; private set; }
        public float _total;

        protected override void Start()
        {
            if (_lowPos is null || _highPos is null || _lowHandle is null || _highHandle is null) return;
            _lowHandle.SetLowCap(_lowPos.anchoredPosition);
            _highHandle.SetHighCap(_highPos.anchoredPosition);
            _highHandle.SetLowCap(_lowPos.anchoredPosition);
            _lowHandle.SetHighCap(_highPos.anchoredPosition);

            _lowHandle.transform.position = _lowPos.position;
            _highHandle.transform.position = _highPos.position;

            _lowHandle.onUpdate += OnLowUpdate;
            _highHandle.onUpdate += OnHighUpdate;

            _total = _highPos.anchoredPosition.X - _lowPos.anchoredPosition.X;
            if (_total == 0) Log.Error(name + ": the track's two ends are at the same place; the range stays 0 to 0");
            // The handles start at the two ends: the whole track is chosen.
            low = 0;
            high = _total == 0 ? 0 : 1;
        }

        private float Fraction(float f) => _total == 0 ? 0 : (f - _lowPos!.anchoredPosition.X) / _total;

        private void OnLowUpdate(float f)
        {
            low = Fraction(f);
            Log.Info("f: " + f.ToString(CultureInfo.InvariantCulture) + ", low: " + low.ToString(CultureInfo.InvariantCulture));
            if (_fillRect is not null)
            {
                _fillRect.anchorMin = new Vector2(low, _fillRect.anchorMin.Y);
                _fillRect.anchoredPosition = new Vector2(0, _fillRect.anchoredPosition.Y);
            }
            _highHandle?.SetLowCap(_lowHandle!.rTran.anchoredPosition);
        }

        private void OnHighUpdate(float f)
        {
            high = Fraction(f);
            Log.Info("f: " + f.ToString(CultureInfo.InvariantCulture) + ", high: " + high.ToString(CultureInfo.InvariantCulture));
            if (_fillRect is not null)
            {
                _fillRect.anchorMax = new Vector2(high, _fillRect.anchorMax.Y);
                _fillRect.anchoredPosition = new Vector2(0, _fillRect.anchoredPosition.Y);
            }
            _lowHandle?.SetHighCap(_highHandle!.rTran.anchoredPosition);
        }
    }
}

using System.Numerics;
using Zelo.Engine;

namespace Zelo.TryOn.Templates
{
    /// <summary>
    /// Keeps a centred rectangle at most <see cref="maxWidth"/> wide and inside its parent with
    /// <see cref="margin"/> free on each side, so a list laid out for 1280 still fits a portrait window.
    /// Its children follow through their anchors.
    /// </summary>
    public sealed class LimitWidth : Behaviour
    {
        public float maxWidth = 980, margin = 16;

        protected override void LateUpdate()
        {
            var rt = sceneObject.rectTransform;
            if (rt.parent is not RectTransform parent) return;
            float w = MathF.Max(0, MathF.Min(maxWidth, parent.rect.width - 2 * margin));
            if (rt.anchorMin.X == rt.anchorMax.X && rt.sizeDelta.X != w) rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
        }
    }

    /// <summary>
    /// Scales a piece laid out at a fixed size down, never up, until it fits its parent's width with
    /// <see cref="margin"/> free on each side (what a narrow or portrait window leaves it).
    /// </summary>
    public sealed class ShrinkToFit : Behaviour
    {
        public float margin = 16;

        protected override void LateUpdate()
        {
            var rt = sceneObject.rectTransform;
            if (rt.parent is not RectTransform parent || rt.rect.width <= 0) return;
            float s = Math.Clamp((parent.rect.width - 2 * margin) / rt.rect.width, 0.1f, 1f);
            if (rt.localScale.X != s) rt.localScale = new Vector3(s, s, 1);
        }
    }
}

using System.Collections;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>The base of every page and dialog of the page stack.</summary>
    public class Dialog : Behaviour, IUIFeatureItem
    {
        public bool _blockUserBack;
        public Animator? animator;
        public UIStackManager? _uiMan;

        public virtual bool blockUserBack => _blockUserBack;

        /// <summary>Each page class has its own Initialize, called by whoever opened it right after the push.</summary>
        public virtual void Initialize(FilterParameters filterParams) { }

        public void SetUIMan(UIStackManager uiMan) => _uiMan = uiMan;

        /// <summary>The creation hook: the page's own animation controller, if it has one. A page class that overrides Awake calls it.</summary>
        protected override void Awake() => animator = GetComponent<Animator>();

        public virtual void Activate()
        {
            EnsureAlive();
            sceneObject.SetActive(true);
            SetBlocksClicks(true);
            // The engine's animator keeps its state while its object is hidden (it does not restart
            // on enable), so a page hidden by its animation is told to show again.
            if (animator is not null && animator && animator.enabled && !animator.GetBool("show")) animator.SetBool("show", true);
        }

        public virtual void Deactivate()
        {
            if (!this) return; // already gone: nothing to hide
            Hide(destroy: false);
        }

        public virtual void Close()
        {
            Log.Info("closing");
            if (!this) return;
            Hide(destroy: true);
        }

        private void Hide(bool destroy)
        {
            if (TryAnimateOut(out var length) && isActiveAndEnabled)
            {
                // A page on its way out is only a picture: clicks go to the page coming back.
                SetBlocksClicks(false);
                StartCoroutine(HideAfter(length, destroy));
                return;
            }
            Finish(destroy);
        }

        private bool TryAnimateOut(out float length)
        {
            length = 0;
            if (animator is null || !animator || !animator.enabled) return false;
            animator.SetBool("show", false);
            length = animator.GetCurrentAnimatorStateInfo(0).length;
            return true;
        }

        private bool _clicksOffForHide;

        // Only what the hiding switched off is switched on again: a page's own settings stay.
        private void SetBlocksClicks(bool blocks)
        {
            if (blocks && !_clicksOffForHide) return;
            var group = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
            if (!blocks && !group.blocksRaycasts) return;
            group.blocksRaycasts = blocks;
            _clicksOffForHide = !blocks;
        }

        private IEnumerator HideAfter(float seconds, bool destroy)
        {
            yield return new WaitForSeconds(seconds);
            Finish(destroy);
        }

        private void Finish(bool destroy)
        {
            if (destroy) SceneObject.Destroy(sceneObject);
            else sceneObject.SetActive(false);
        }

        // A page destroyed outside the stack (its container was cleared) is a dead entry: showing it again is an error.
        private void EnsureAlive()
        {
            if (!this) throw new InvalidOperationException($"the page {GetType().Name} has been destroyed");
        }
    }
}

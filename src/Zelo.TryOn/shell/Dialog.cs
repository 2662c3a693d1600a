using System.Collections;
using Zelo.Engine;

namespace zelo.ui
{
    /// <summary>The base of every page and dialog of the page stack.</summary>
    public class Dialog : Behaviour, IUIFeatureItem
    {
        public bool _blockUserBack;
        public UIStackManager? _uiMan;

        public virtual bool blockUserBack => _blockUserBack;

        /// <summary>Each page class has its own Initialize, called by whoever opened it right after the push.</summary>
        public virtual void Initialize(FilterParameters filterParams) { }

        public void SetUIMan(UIStackManager uiMan) => _uiMan = uiMan;

        public virtual void Activate()
        {
            EnsureAlive();
            sceneObject.SetActive(true);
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
                StartCoroutine(HideAfter(length, destroy));
                return;
            }
            Finish(destroy);
        }

        private bool TryAnimateOut(out float length)
        {
            length = 0;
            return false;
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

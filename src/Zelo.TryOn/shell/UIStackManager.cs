using Zelo.Engine;

namespace zelo.ui
{
    /// <summary>The contract of an item on the page stack.</summary>
    public interface IUIFeatureItem
    {
        bool blockUserBack { get; }
        void Activate();
        void Deactivate();
        void Close();
    }

    /// <summary>The page stack: pages are created from "dialogs/" + class name under the UI container.</summary>
    public class UIStackManager
    {
        public Stack<IUIFeatureItem> dialogStack = new();
        public Transform? _parent;

        public UIStackManager() { }

        public UIStackManager(Transform? parent) => _parent = parent;

        public void Initialize(Transform parent) => _parent = parent;

        public T PushDialog<T>() where T : Dialog
        {
            if (dialogStack.Count > 0) dialogStack.Peek().Deactivate();
            var page = CreateDialog<T>();
            page.Activate();
            dialogStack.Push(page);
            return page;
        }

        public T PushDialog1<T>() where T : Dialog
        {
            if (dialogStack.Count == 0) throw new InvalidOperationException("PushDialog1 needs a page on the stack");
            if (!dialogStack.Peek().blockUserBack) dialogStack.Pop().Close();
            var page = CreateDialog<T>();
            page.Activate();
            dialogStack.Push(page);
            return page;
        }

        public T CreateDialog<T>() where T : Dialog
        {
            string path = "dialogs/" + typeof(T).Name;
            var root = Resources.Load<SceneObject>(path)
                ?? throw new InvalidOperationException($"no page template at \"{path}\"");
            var page = root.GetComponent<T>();
            if (page is null)
            {
                SceneObject.DestroyImmediate(root);
                throw new InvalidOperationException($"the template \"{path}\" has no {typeof(T).Name}");
            }
            // A template is built inactive; placing it under the container and showing it is its instantiation.
            root.transform.SetParent(_parent, false);
            root.SetActive(true);
            page.SetUIMan(this);
            return page;
        }

        public void PushUIFeature(IUIFeatureItem item)
        {
            if (dialogStack.Count > 0) dialogStack.Peek().Deactivate();
            item.Activate();
            dialogStack.Push(item);
        }

        public void Back()
        {
            if (dialogStack.Count == 0 || dialogStack.Peek().blockUserBack) return;
            dialogStack.Pop().Close();
            if (dialogStack.Count > 0) dialogStack.Peek().Activate();
        }

        public void Back1()
        {
            if (dialogStack.Count > 0) dialogStack.Peek().Activate();
        }

        public void Back2()
        {
            if (dialogStack.Count > 0 && !dialogStack.Peek().blockUserBack) dialogStack.Pop().Close();
        }

        public bool BackValidate() => dialogStack.Count > 1;
    }
}

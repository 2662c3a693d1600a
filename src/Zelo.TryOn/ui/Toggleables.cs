using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>Anything that can be switched on and off.</summary>
    public interface IToggleable
    {
        void Activate();
        void Deactivate();
    }

    /// <summary>Is told which toggleable was chosen.</summary>
    public interface IToggleableListener
    {
        void SelectToggleable(IToggleable toggleable);
    }

    /// <summary>A group in which selecting an item makes it the one active item.</summary>
    public interface IActivateSingle_Group<T>
    {
        void SelectItem(T item);
    }

    /// <summary>A group in which several items may be active.</summary>
    public interface IActivateMultiple_Group<T> : IActivateSingle_Group<T>
    {
        void DeselectItem(T item);
    }

    /// <summary>
    /// A two-state control: a click deactivates it when it is active and activates it otherwise,
    /// then reports the new state. Subclasses keep <see cref="isActive"/> up to date in
    /// <see cref="Activate"/> and <see cref="Deactivate"/>.
    /// </summary>
    public abstract class AbstractToggleable : Behaviour, IToggleable, IPointerClickHandler
    {
        private bool _isActive;

        public virtual bool isActive
        {
            get => _isActive;
            protected set => _isActive = value;
        }

        public string label { get; protected set; } = "";

        public event Action<bool>? onChange;

        public virtual void Initialize(string label) => this.label = label;

        public abstract void Activate();

        public abstract void Deactivate();

        public virtual void Reset(string label) => this.label = label;

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (isActive) Deactivate();
            else Activate();
            onChange?.Invoke(isActive);
        }
    }

    /// <summary>An item shown while it is the active one of its group and hidden otherwise (a tab's page).</summary>
    public class ActivateDeactivate_Item : Behaviour, IPointerClickHandler
    {
        protected IActivateSingle_Group<ActivateDeactivate_Item>? _group;

        public bool isActive { get; protected set; }

        public virtual void Initialize(IActivateSingle_Group<ActivateDeactivate_Item> group)
        {
            _group = group;
            Deactivate();
        }

        public virtual void Activate() => sceneObject.SetActive(true);

        public virtual void Deactivate() => sceneObject.SetActive(false);

        public virtual void OnPointerClick(PointerEventData eventData) => _group?.SelectItem(this);
    }

    public class SelectDeselect_Item : ActivateDeactivate_Item
    {
    }

    /// <summary>Keeps one item active: selecting an item deactivates the current one first.</summary>
    public abstract class ActivateSingle_Group : Behaviour, IActivateSingle_Group<ActivateDeactivate_Item>
    {
        protected ActivateDeactivate_Item? currentTab;

        public virtual void SelectItem(ActivateDeactivate_Item item)
        {
            currentTab?.Deactivate();
            currentTab = item;
            item.Activate();
        }
    }

    /// <summary>
    /// A group in which any number of items are active at once: selecting activates an item,
    /// deselecting deactivates it, and the group keeps the active ones in the order chosen.
    /// </summary>
    public class ActivateMultiple_Group : Behaviour, IActivateMultiple_Group<ActivateDeactivate_Item>
    {
        private readonly List<ActivateDeactivate_Item> _active = new();

        public IReadOnlyList<ActivateDeactivate_Item> activeItems => _active;

        public virtual void SelectItem(ActivateDeactivate_Item item)
        {
            if (!_active.Contains(item)) _active.Add(item);
            item.Activate();
        }

        public virtual void DeselectItem(ActivateDeactivate_Item item)
        {
            _active.Remove(item);
            item.Deactivate();
        }
    }
}

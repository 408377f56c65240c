using QuillonTools.Core.DesignPatterns.Helpers;

namespace QuillonTools.Core.DesignPatterns.Helpers
{
    /// <summary>Common base of every event class of the <see cref="EventBus"/>.</summary>
    public abstract class BaseEventBusAction { }
}

namespace QuillonTools.Core.DesignPatterns
{
    /// <summary>
    /// A type-keyed publish and subscribe hub: an event is a class derived from <see cref="EventBusAction"/> or
    /// <see cref="EventBusAction{T}"/>; the bus keeps one object of each such class for the whole run, made on first
    /// request, and code subscribes to and raises the event through it. Main thread only.
    /// </summary>
    public static class EventBus
    {
        static readonly EventBusHub eventBusHub = new();

        /// <summary>The single event object of class T.</summary>
        public static T Get<T>() where T : BaseEventBusAction, new() => eventBusHub.Get<T>();

        /// <summary>An event without payload.</summary>
        public abstract class EventBusAction : BaseEventBusAction
        {
            protected readonly List<Action> callback = new();

            public int ListenerCount => callback.Count;

            /// <summary>Appends the handler; a handler added twice is called twice.</summary>
            public void AddListener(Action handler) => callback.Add(handler);

            /// <summary>Removes the last-added occurrence of the handler; nothing if absent.</summary>
            public void RemoveListener(Action handler)
            {
                int i = callback.LastIndexOf(handler);
                if (i >= 0) callback.RemoveAt(i);
            }

            public void RemoveAllListener() => callback.Clear();

            /// <summary>Calls every handler in the order added.</summary>
            public void Invoke()
            {
                for (int i = 0; i < callback.Count; i++) callback[i]();
            }
        }

        /// <summary>An event carrying a value of type T.</summary>
        public abstract class EventBusAction<T> : BaseEventBusAction
        {
            protected readonly List<Action<T>> callback = new();

            public int ListenerCount => callback.Count;

            public void AddListener(Action<T> handler) => callback.Add(handler);

            public void RemoveListener(Action<T> handler)
            {
                int i = callback.LastIndexOf(handler);
                if (i >= 0) callback.RemoveAt(i);
            }

            public void RemoveAllListener() => callback.Clear();

            public void Invoke(T value)
            {
                for (int i = 0; i < callback.Count; i++) callback[i](value);
            }
        }

        /// <summary>The map from event class to its single object.</summary>
        public sealed class EventBusHub
        {
            readonly Dictionary<Type, BaseEventBusAction> eventBusActions = new();

            /// <summary>The registered object of class T, made with its parameterless constructor on first request.</summary>
            public T Get<T>() where T : BaseEventBusAction, new()
            {
                if (eventBusActions.TryGetValue(typeof(T), out var found)) return (T)found;
                var created = new T();
                eventBusActions.Add(typeof(T), created);
                return created;
            }
        }
    }
}

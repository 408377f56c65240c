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
            // the handlers as they stood at the last change; an Invoke walks this copy, so handlers that add or
            // remove listeners while it runs change the next Invoke, not this one
            Action[]? calling;

            public int ListenerCount => callback.Count;

            /// <summary>Appends the handler; a handler added twice is called twice.</summary>
            public void AddListener(Action handler)
            {
                callback.Add(handler);
                calling = null;
            }

            /// <summary>Removes the last-added occurrence of the handler; nothing if absent.</summary>
            public void RemoveListener(Action handler)
            {
                int i = callback.LastIndexOf(handler);
                if (i >= 0) { callback.RemoveAt(i); calling = null; }
            }

            public void RemoveAllListener()
            {
                callback.Clear();
                calling = null;
            }

            /// <summary>
            /// Calls every handler present when the call starts, once each, in the order added, even when one of
            /// them removes itself or another.
            /// </summary>
            public void Invoke()
            {
                var handlers = calling ??= callback.ToArray();
                for (int i = 0; i < handlers.Length; i++) handlers[i]();
            }
        }

        /// <summary>An event carrying a value of type T.</summary>
        public abstract class EventBusAction<T> : BaseEventBusAction
        {
            protected readonly List<Action<T>> callback = new();
            Action<T>[]? calling;

            public int ListenerCount => callback.Count;

            public void AddListener(Action<T> handler)
            {
                callback.Add(handler);
                calling = null;
            }

            public void RemoveListener(Action<T> handler)
            {
                int i = callback.LastIndexOf(handler);
                if (i >= 0) { callback.RemoveAt(i); calling = null; }
            }

            public void RemoveAllListener()
            {
                callback.Clear();
                calling = null;
            }

            /// <summary>Calls every handler present when the call starts with the value, as <see cref="EventBusAction.Invoke"/> does.</summary>
            public void Invoke(T value)
            {
                var handlers = calling ??= callback.ToArray();
                for (int i = 0; i < handlers.Length; i++) handlers[i](value);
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

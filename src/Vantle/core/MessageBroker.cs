namespace Vantle.Core;

/// <summary>
/// The process-wide publish/subscribe channel, keyed by message type. Publishing is synchronous:
/// receivers run in the order they subscribed, and an exception thrown by a receiver propagates
/// to the publisher (the remaining receivers of that message are skipped).
/// </summary>
public sealed class MessageBroker
{
    private readonly Dictionary<Type, object> _channels = new();

    /// <summary>The channel the game uses. Tests replace it to isolate one scene from another.</summary>
    public static MessageBroker Default { get; set; } = new();

    public void Publish<T>(T message)
    {
        if (_channels.TryGetValue(typeof(T), out var channel))
        {
            ((Channel<T>)channel).Publish(message);
        }
    }

    public IDisposable Subscribe<T>(Action<T> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!_channels.TryGetValue(typeof(T), out var channel))
        {
            channel = new Channel<T>();
            _channels.Add(typeof(T), channel);
        }

        return ((Channel<T>)channel).Add(receiver);
    }

    /// <summary>Number of receivers of one message type (for diagnostics and tests).</summary>
    public int ReceiverCount<T>() =>
        _channels.TryGetValue(typeof(T), out var channel) ? ((Channel<T>)channel).Count : 0;

    private sealed class Channel<T>
    {
        // Copy-on-write: publishing walks a snapshot, so a receiver may subscribe or unsubscribe
        // while a message is being delivered without disturbing that delivery.
        private Action<T>[] _receivers = [];

        public int Count => _receivers.Length;

        public void Publish(T message)
        {
            var receivers = _receivers;
            for (var i = 0; i < receivers.Length; i++)
            {
                receivers[i](message);
            }
        }

        public IDisposable Add(Action<T> receiver)
        {
            _receivers = [.. _receivers, receiver];
            return new Subscription(this, receiver);
        }

        private void Remove(Action<T> receiver)
        {
            var index = Array.IndexOf(_receivers, receiver);
            if (index < 0)
            {
                return;
            }

            var copy = new List<Action<T>>(_receivers);
            copy.RemoveAt(index);
            _receivers = [.. copy];
        }

        private sealed class Subscription(Channel<T> channel, Action<T> receiver) : IDisposable
        {
            private Channel<T>? _channel = channel;

            public void Dispose()
            {
                _channel?.Remove(receiver);
                _channel = null;
            }
        }
    }
}

namespace Outbreak.Engine.Networking;

/// <summary>
/// The message handlers of one side (server or client) by message id, and the receive loop both
/// sides share: it cuts a datagram into its messages (see <see cref="MessageFraming"/>) and runs
/// each one's handler on a reader of its body. A broken frame ends the datagram; a message that is
/// over the side's budget, has an unknown id, needs authentication the connection does not have yet,
/// or cannot be read by its handler is dropped alone. What is dropped or fails is told to the side
/// (<see cref="IMessageReceiver"/>), which counts and logs it in its own way. Never throws.
/// </summary>
internal sealed class MessageDispatch
{
    readonly struct Handler(Action<NetworkConnection, NetworkReader> invoke, bool requireAuthentication)
    {
        public readonly Action<NetworkConnection, NetworkReader> invoke = invoke;
        public readonly bool requireAuthentication = requireAuthentication;
    }

    readonly Dictionary<ushort, Handler> handlers = new();
    readonly NetworkReader framing = new(ReadOnlyMemory<byte>.Empty);
    readonly NetworkReader body = new(ReadOnlyMemory<byte>.Empty);
    readonly IMessageReceiver receiver;

    /// <param name="receiver">The side the messages arrive at.</param>
    /// <param name="lookup">Resolves object references in message bodies.</param>
    public MessageDispatch(IMessageReceiver receiver, INetworkObjectLookup lookup)
    {
        this.receiver = receiver;
        body.lookup = lookup;
    }

    /// <summary>Handles message id <paramref name="id"/> by reading its body with <paramref name="invoke"/>.</summary>
    public void Handle(ushort id, Action<NetworkConnection, NetworkReader> invoke, bool requireAuthentication) =>
        handlers[id] = new Handler(invoke, requireAuthentication);

    /// <summary>Handles message <typeparamref name="T"/>, read with its registered reader to the last byte.</summary>
    public void Handle<T>(Action<NetworkConnection, T> handler, bool requireAuthentication)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handle(NetworkMessages.IdOf<T>(), (c, r) =>
        {
            T message = r.Read<T>();
            r.ExpectEnd();
            handler(c, message);
        }, requireAuthentication);
    }

    public void Remove(ushort id) => handlers.Remove(id);

    /// <summary>Runs the messages of one datagram from <paramref name="connection"/>, in order.</summary>
    public void Receive(NetworkConnection connection, ReadOnlyMemory<byte> datagram)
    {
        framing.SetData(datagram);
        while (framing.remaining > 0 && receiver.Receives(connection))
        {
            ushort id;
            ReadOnlyMemory<byte> message;
            try
            {
                (id, message) = MessageFraming.Next(framing);
            }
            catch (NetworkReadException ex)
            {
                receiver.Drop(connection, "broken frame: " + ex.Message);
                return;
            }
            if (!receiver.TakeMessage(connection)) continue;
            if (!handlers.TryGetValue(id, out Handler handler))
            {
                receiver.Drop(connection, $"unknown message type {id}");
                continue;
            }
            if (handler.requireAuthentication && !connection.isAuthenticated)
            {
                receiver.Drop(connection, $"message {NameOf(id)} before authentication");
                continue;
            }
            body.SetData(message);
            try
            {
                handler.invoke(connection, body);
            }
            catch (NetworkReadException ex)
            {
                receiver.Drop(connection, $"malformed {NameOf(id)}: {ex.Message}");
            }
            catch (Exception ex)
            {
                receiver.Fail(connection, $"{NameOf(id)} handler", ex);
            }
        }
    }

    static string NameOf(ushort id) => NetworkMessages.TypeOf(id)?.Name ?? id.ToString();
}

/// <summary>The side a <see cref="MessageDispatch"/> delivers to: whether it still takes messages,
/// and what it does with those it drops.</summary>
internal interface IMessageReceiver
{
    /// <summary>False once messages from <paramref name="connection"/> are no longer wanted.</summary>
    bool Receives(NetworkConnection connection);

    /// <summary>Takes one message from the connection's budget; false drops it (the side has reported it).</summary>
    bool TakeMessage(NetworkConnection connection);

    /// <summary>A message was dropped: it was broken, unknown, early or unreadable.</summary>
    void Drop(NetworkConnection connection, string what);

    /// <summary>The handler of a readable message threw <paramref name="exception"/>.</summary>
    void Fail(NetworkConnection connection, string what, Exception exception);
}

using Outbreak.Engine.Logging;

namespace Outbreak.Engine.Networking;

public sealed partial class NetworkServer : IMessageReceiver
{
    // ---- receiving ----------------------------------------------------------------------------

    /// <summary>The receive path of one datagram from <paramref name="connection"/>: its bytes are
    /// taken from the connection's byte budget, then its messages run (see <see cref="MessageDispatch"/>).
    /// Whatever is dropped is a fault of the connection. Never throws.</summary>
    internal void Receive(NetworkConnection connection, ReadOnlyMemory<byte> datagram)
    {
        if (!connection.isConnected) return;
        connection.bytesReceived += datagram.Length;
        if (!connection.faults.TakeBytes(world.time, datagram.Length, options))
        {
            Fault(connection, "datagram over the byte budget");
            return;
        }
        messages.Receive(connection, datagram);
    }

    bool IMessageReceiver.Receives(NetworkConnection connection) => connection.isConnected;

    bool IMessageReceiver.TakeMessage(NetworkConnection connection)
    {
        if (connection.faults.TakeMessage(world.time, options)) return true;
        Fault(connection, "message over the flood budget");
        return false;
    }

    void IMessageReceiver.Drop(NetworkConnection connection, string what) => Fault(connection, what);

    void IMessageReceiver.Fail(NetworkConnection connection, string what, Exception exception) => HandlerFailed(connection, what, exception);

    /// <summary>A handler (or a command) run for <paramref name="connection"/> threw: a fault whose line
    /// names the exception's type and message. The stack trace is logged with that line only, so a
    /// client that keeps making the server's code throw gets it into the log at most once per
    /// connection per second, like every fault line.</summary>
    void HandlerFailed(NetworkConnection connection, string what, Exception exception)
    {
        if (Fault(connection, $"{what} failed: {exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")}"))
            Log.Exception(exception);
    }
}
